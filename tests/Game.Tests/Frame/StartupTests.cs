using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;
using MergeLine.Services;

namespace MergeLine.Game.Tests.Frame;

public class StartupTests
{
    [Fact]
    public void BootOpensTheFirstLevelAndItsFirstFrameShowsTheMenuWithLevelOne()
    {
        using var game = new GameHost();
        game.Host.LoadScene("Boot");
        Assert.True(game.RunUntil(() => SceneManager.ActiveSceneName == "Level1", 10));
        // The level's first frame starts the pipeline, whose first run applies the Before request.
        Assert.False(game.Ui.MenuScreen.GameObject.ActiveSelf);
        game.Step();
        Assert.True(game.Ui.MenuScreen.GameObject.ActiveSelf);
        Assert.False(game.Ui.GameScreen.GameObject.ActiveSelf);
        Assert.Equal("Level 1", game.Ui.MenuScreen.Level.Value);
        Assert.Equal(GameState.Before, game.Runtime.GameState);
        Assert.Equal(Fmt(game.Static.StartCoinValue), game.Ui.MenuScreen.Coins.Value);
    }

    [Fact]
    public void ALevelOpenedWithoutBootBuildsAndCreatesTheSaveFile()
    {
        using var game = new GameHost();
        game.OpenLevel();
        Assert.True(File.Exists(game.SavePath));
        Assert.NotNull(game.Level.Pipeline);
        Assert.True(game.Ui.MenuScreen.GameObject.ActiveSelf);
        Assert.Equal(game.Scene.Platforms.Count, game.World.GetFilter<Filter<Platform>>().Count);
    }

    [Fact]
    public void ASecondLevelSceneLeavesOneListenerPerSystemOnEachButtonItHooks()
    {
        using var game = new GameHost().Boot();
        int buyBefore = game.Ui.GameScreen.ButtonSpawn.OnClick.ListenerCount;
        int startBefore = game.Ui.MenuScreen.ButtonStart.OnClick.ListenerCount;
        Levels.RestartLevel();
        game.Step(3);
        Levels.RestartLevel();
        game.Step(3);
        Assert.Equal(buyBefore, game.Ui.GameScreen.ButtonSpawn.OnClick.ListenerCount);
        Assert.Equal(startBefore, game.Ui.MenuScreen.ButtonStart.OnClick.ListenerCount);
        Assert.Equal(1, startBefore);
    }

    [Fact]
    public void StateRequestsApplyInPostingOrderWithTheirEntryActions()
    {
        using var game = new GameHost().Boot();
        PlayerPrefs.SetInt(Progress.CurrentLevelKey, 2);
        game.Data.LevelWave = 1;
        game.Runtime.Level = 2;
        GameStateHelper.ChangeState(game.World, GameState.Playing);
        GameStateHelper.ChangeState(game.World, GameState.Lose);
        game.Step();
        Assert.Equal(GameState.Lose, game.Runtime.GameState);
        Assert.Equal(new[] { (ProgressionStatus.Start, "Start_Level_2_Wave_1"), (ProgressionStatus.Fail, "Fail_Level_2_Wave_1") },
            game.Analytics.Events.ToArray());
        Assert.Equal("Level 3", game.Ui.GameScreen.Level.Value);
        Assert.False(game.Ui.MenuScreen.GameObject.ActiveSelf);
        Assert.False(game.Ui.GameScreen.GameObject.ActiveSelf);
        Assert.False(game.Ui.LoseScreen.GameObject.ActiveSelf);

        // The lose screen waits 1500 ms of game time: 89 more frames of 1/60 s are not enough, 90 are.
        game.Step(89);
        Assert.False(game.Ui.LoseScreen.GameObject.ActiveSelf);
        game.Step(1);
        Assert.True(game.Ui.LoseScreen.GameObject.ActiveSelf);
    }

    [Fact]
    public void ARequestForTheCurrentStateRunsItsEntryActionsAgain()
    {
        using var game = new GameHost().Boot();
        game.Ui.MenuScreen.Level.Value = "changed";
        GameStateHelper.ChangeState(game.World, GameState.Before);
        game.Step();
        Assert.Equal("Level 1", game.Ui.MenuScreen.Level.Value);
    }

    [Fact]
    public void AnOnTriggerEnterComponentIsGoneAfterTheFrame()
    {
        using var game = new GameHost().Boot();
        var lone = game.World.NewEntity();
        lone.Get<OnTriggerEnter>();
        var kept = game.World.NewEntity();
        kept.Get<OnTriggerEnter>();
        kept.Get<Health>().value = 3;
        game.Step();
        Assert.False(lone.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.False(kept.Has<OnTriggerEnter>());
    }

    [Fact]
    public void AfterTheLevelIsTornDownTheFrameRunsNoPipeline()
    {
        using var game = new GameHost().Boot();
        var level = game.Level;
        var world = game.World;
        Levels.RestartLevel();
        game.Step();
        Assert.Null(level.Pipeline);
        Assert.True(world.IsDestroyed);
    }

    private static string Fmt(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

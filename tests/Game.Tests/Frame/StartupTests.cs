/*
 * Runs the game without a window through GameHost and checks how a level starts, changes state and
 * is torn down. A test makes a host, brings a level up with Boot, OpenLevel or LoadScene, then
 * steps frames and reads the UI, the entity world, the preferences and the save file. State
 * changes are requests posted to the world by GameStateHelper.ChangeState, so nothing about them
 * can be seen until the next Step runs the pipeline. Objects that a restart replaces have to be
 * captured before it, and files that a level loads have to be written before it opens.
 */
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;
using MergeLine.Services;

namespace MergeLine.Game.Tests.Frame;

public class StartupTests
{
    /// <summary>
    /// RunUntil returns as soon as the active scene is Level1, before that level has run a frame.
    /// That is why the menu is first asserted hidden, and why exactly one Step then separates the
    /// scene load from the first state being applied.
    /// </summary>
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

    /// <summary>
    /// The second host is made while the first is still alive, and the third after both are
    /// disposed. The registry lookup must come back null in both cases: a fresh run may inherit
    /// neither a live run's objects nor a finished one's.
    /// </summary>
    [Fact]
    public void ANewRunStartsWithNothingRegisteredAndTwoLiveRunsNeverShareTheirObjects()
    {
        UI firstUi;
        using (var first = new GameHost())
        {
            first.OpenLevel();
            firstUi = first.Ui;
            using var second = new GameHost();
            // The alias from the global usings is needed here: inside the MergeLine namespaces the
            // bare name Services would bind to the namespace MergeLine.Services before the class.
            Assert.Null(ServiceRegistry.Get<UI>());
            second.OpenLevel();
            Assert.NotSame(firstUi, second.Ui);
            // Stepping the first host after the second has opened its level shows that the first
            // still resolves its own UI and has not picked up the newer one.
            first.Step();
            Assert.Same(firstUi, first.Ui);
        }
        using var third = new GameHost();
        Assert.Null(ServiceRegistry.Get<UI>());
        Assert.Null(ServiceRegistry.Get<World>());
    }

    [Fact]
    public void ALevelOpenedWithoutBootBuildsAndCreatesTheSaveFile()
    {
        using var game = new GameHost();
        game.OpenLevel();
        // Pending writes are flushed before the file is looked for, so the check does not depend
        // on when a write reaches the disk.
        game.Host.FlushWrites();
        Assert.True(File.Exists(game.SavePath));
        Assert.NotNull(game.Level.Pipeline);
        Assert.True(game.Ui.MenuScreen.GameObject.ActiveSelf);
        // Each platform listed in the scene must have become one entity, so the two counts agree.
        Assert.Equal(game.Scene.Platforms.Count, game.World.GetFilter<Filter<Platform>>().Count);
    }

    /// <summary>
    /// Listener counts are taken after the first level and compared after two restarts. A system
    /// that hooked a button on start without unhooking on teardown would add one listener per
    /// restart, so the count would climb by two.
    /// </summary>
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
        // Equal counts alone would also pass if nothing were hooked, so the baseline for the start
        // button is pinned to exactly one.
        Assert.Equal(1, startBefore);
    }

    /// <summary>
    /// Both requests are posted before a single Step, so one frame has to apply Playing and then
    /// Lose. The final state alone would not show that Playing was entered, but the analytics list
    /// does: Start comes first, then Fail.
    /// </summary>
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
        // The level index is zero-based. Index 2 is shown to the player as "Level 3", while the
        // analytics names above carry the raw index, as in "Level_2".
        Assert.Equal("Level 3", game.Ui.GameScreen.Level.Value);
        Assert.False(game.Ui.MenuScreen.GameObject.ActiveSelf);
        Assert.False(game.Ui.GameScreen.GameObject.ActiveSelf);
        // The other two screens are already hidden in the frame that enters Lose, but the lose
        // screen itself comes up only after its delay.
        Assert.False(game.Ui.LoseScreen.GameObject.ActiveSelf);

        // The lose screen waits 1500 ms of game time: 89 more frames of 1/60 s are not enough, 90 are.
        game.Step(89);
        Assert.False(game.Ui.LoseScreen.GameObject.ActiveSelf);
        game.Step(1);
        Assert.True(game.Ui.LoseScreen.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(1f, 90)]   // 1500 ms at 60 frames of 1/60 s
    [InlineData(2f, 45)]   // at 2x each frame is twice the game time
    public void TheLoseScreenWaitsFifteenHundredMillisecondsOfGameTime(float timeScale, int frames)
    {
        using var game = new GameHost().Boot();
        Time.TimeScale = timeScale;
        GameStateHelper.ChangeState(game.World, GameState.Lose);
        // This Step only applies the request, and the wait is counted from the frame after it.
        // With 90 frames, 89 more leave the screen hidden and the 90th shows it. At 2x a frame is
        // worth about 33.3 ms, so 45 frames make up the same 1500 ms.
        game.Step();
        game.Step(frames - 1);
        Assert.False(game.Ui.LoseScreen.GameObject.ActiveSelf);
        game.Step();
        Assert.True(game.Ui.LoseScreen.GameObject.ActiveSelf);
    }

    [Fact]
    public void ARequestForTheCurrentStateRunsItsEntryActionsAgain()
    {
        using var game = new GameHost().Boot();
        // The label is overwritten with a marker, so "Level 1" can come back only if the entry
        // actions of Before run again although the state does not change.
        game.Ui.MenuScreen.Level.Value = "changed";
        GameStateHelper.ChangeState(game.World, GameState.Before);
        game.Step();
        Assert.Equal("Level 1", game.Ui.MenuScreen.Level.Value);
    }

    /// <summary>
    /// The trigger component lasts one frame. An entity that carried nothing else dies when it is
    /// removed, while one that also has Health stays alive without it.
    /// </summary>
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
        // Level and world are kept in locals because after the restart the host's own properties
        // may lead to the new level, and the assertions are about the old one.
        var level = game.Level;
        var world = game.World;
        Levels.RestartLevel();
        game.Step();
        Assert.Null(level.Pipeline);
        Assert.True(world.IsDestroyed);
    }

    /// <summary>
    /// Order is part of the contract here, because systems run in list order within a frame.
    /// Adding, moving or removing a system, or changing which phases it implements, means updating
    /// this table.
    /// </summary>
    [Fact]
    public void ThePipelineRunsTheTwentyOneSystemsInTheirOrderWithTheirPhasesThenTheTriggerRemoval()
    {
        var expected = new (string name, string phases)[]
        {
            ("InitializeSystem", "Init"),
            ("ChangeStateSystem", "Run"),
            ("TowerMergeSystem", "Run"),
            ("InputSystem", "Run"),
            ("MoverSystem", "Run"),
            ("BulletTriggerSystem", "Run"),
            ("DamageEnemySystem", "Init Run"),
            ("EnemyCastingSystem", "Init Run"),
            ("DiedEnemySystem", "Run"),
            ("SpawnTowerSystem", "Init Run PostDestroy"),
            ("ValueChangeSystem", "Run"),
            ("SaveSystem", "Run"),
            ("SpawnMonsterSystem", "Init PostDestroy"),
            ("FreezeTowerSystem", "Run"),
            ("BulletLifeCycleSystem", "Run"),
            ("RotateSystem", "Run"),
            ("CheckTowerDistanceSystem", "Run"),
            ("ReloadTowerSystem", "Run"),
            ("MoveDiamondsSystem", "Run"),
            ("LoseEventSystem", "Run"),
            ("FindFreePlatformSystem", "Run"),
        };
        using var game = new GameHost().OpenLevel();
        var all = game.Level.Pipeline!.All;

        // Tuples compare by value, so a wrong name, phase or position fails. Take shortens the
        // actual list if systems are missing, which also fails.
        Assert.Equal(expected, all.Take(expected.Length).Select(s => (s.GetType().Name, Phases(s))));
        // Exactly one system may follow the table. It is recognised by its generic argument, the
        // component type it removes, and it comes last so that the systems before it can still see
        // the frame's triggers.
        var last = Assert.Single(all.Skip(expected.Length));
        Assert.Equal(typeof(OnTriggerEnter), last.GetType().GetGenericArguments().Single());

        // Lists the phase interfaces a system implements, in a fixed order, for example "Init Run
        // PostDestroy". Nulls are filtered out because string.Join would turn them into empty
        // entries with extra spaces.
        static string Phases(ISystem s) => string.Join(" ", new[]
        {
            s is IInitSystem ? "Init" : null,
            s is IRunSystem ? "Run" : null,
            s is IDestroySystem ? "Destroy" : null,
            s is IPostDestroySystem ? "PostDestroy" : null,
        }.Where(p => p is not null));
    }

    [Fact]
    public void AUiRootWhoseObjectWasDestroyedCountsAsNoneAndTheNextLevelMakesANewOne()
    {
        using var game = new GameHost().Boot();
        var old = game.Ui;
        GameObject.Destroy(old.GameObject);
        // The destroyed state is checked after a frame has passed, and only then is the next level
        // opened.
        game.Step();
        Assert.True(old.GameObject.IsDestroyed);

        var oldLevel = game.Level;
        Levels.RestartLevel();
        // Both conditions are needed: the old level must be gone and the new one must have built
        // its pipeline, otherwise game.Ui could be read between the two.
        Assert.True(game.RunUntil(() => oldLevel.IsDestroyed && game.Level.Pipeline is not null, 10));
        game.Step();
        Assert.NotSame(old, game.Ui);
        Assert.True(game.Ui.MenuScreen.GameObject.ActiveSelf);
        Assert.False(game.Ui.GameObject.IsDestroyed);
        // With a live root present, asking for the UI again must return that root and not build
        // another.
        Assert.Same(game.Ui, GameInitialization.InitializeUi());
    }

    [Theory]
    [InlineData(0, "1")]
    [InlineData(2, "3")]
    public void AWinRaisesTheStoredLevelHidesTheGameScreenAndShowsTheWinScreen(int level, string stored)
    {
        using var game = new GameHost().Boot();
        Progress.CurrentLevel = level;
        // Playing is entered first so that the game screen is really showing. Otherwise finding it
        // hidden after the win would prove nothing.
        GameStateHelper.ChangeState(game.World, GameState.Playing);
        game.Step();
        Assert.True(game.Ui.GameScreen.GameObject.ActiveSelf);

        GameStateHelper.ChangeState(game.World, GameState.Win);
        game.Step();

        Assert.Equal(GameState.Win, game.Runtime.GameState);
        // The default of -1 keeps a missing key apart from a stored level. Starting at index 0 the
        // win stores 1, and at index 2 it stores 3.
        Assert.Equal(int.Parse(stored), PlayerPrefs.GetInt("CurrentLevel", -1));
        Assert.False(game.Ui.GameScreen.GameObject.ActiveSelf);
        Assert.True(game.Ui.WinScreen.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(99)]   // an empty slot's platform is never looked at
    public void AnEmptySlotIsSkippedQuietlyWhateverItsPlatform(int platform)
    {
        using var game = new GameHost();
        // The save has to exist before OpenLevel, which reads it. Each pair is a platform and a
        // tower id, and id 0 marks an empty slot, so only (1, 2) makes a tower and the count below
        // is 1.
        File.WriteAllText(game.SavePath, MergeLine.Game.Tests.Towers.TowerField.SaveText(100, 10, [(platform, 0), (1, 2)]));
        game.OpenLevel();

        Assert.Equal(1, game.World.GetFilter<Filter<TowerRef>>().Count);
        Assert.DoesNotContain(game.Host.Log.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("Saved tower"));
    }

    [Fact]
    public void TheScenesListedActorsAreInitialisedInListOrderBeforeThePlatforms()
    {
        using var game = new GameHost();
        // The scene is loaded but not stepped, so its level object exists while no actor has an
        // entity yet. This is the moment when the actor list can still be changed.
        game.Host.LoadScene("Level1");
        var level = game.Find<MergeLine.Scripts.Game>().Single();
        var towers = game.Find<Tower>();
        Assert.Empty(towers);
        var tower = GameObject.Instantiate(GameHost.StaticDataOf(game.Host.Runtime.Content).PrefabsTower[0].TowerPrefab,
            new System.Numerics.Vector3(0f, 0f, 9f), System.Numerics.Quaternion.Identity);
        var other = GameObject.Instantiate(GameHost.StaticDataOf(game.Host.Runtime.Content).PrefabsTower[1].TowerPrefab,
            new System.Numerics.Vector3(3f, 0f, 9f), System.Numerics.Quaternion.Identity);
        // The list holds the second-made actor first, so the entity order checked below can come
        // only from the list and not from the order of instantiation.
        level.SceneData.IniticializeActors.AddRange(new Actor[] { other, tower });
        Assert.True(tower.Entity.IsNull && other.Entity.IsNull);

        game.Step();

        Assert.True(other.Entity.IsAlive() && tower.Entity.IsAlive());
        Assert.Same(other, other.Entity.Get<TowerRef>().value);
        // Entity indices stand for creation order in this fresh world: a lower index was made
        // earlier.
        Assert.True(other.Entity.Index < tower.Entity.Index, "the list's first actor was not made first");
        var platforms = game.World.GetFilter<Filter<Platform>>();
        Assert.True(tower.Entity.Index < platforms.GetEntity(0).Index, "the platforms were made before the listed actors");
    }

    /// <summary>
    /// Formats with the invariant culture, so the expected text does not vary with the machine's
    /// settings.
    /// </summary>
    private static string Fmt(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/*
 * Follows a wave from the press of the start button: the release of its enemies, the gold for
 * killing them, the end of the release after a loss, and the move to the next level when no wave
 * is left. Most time limits are written as seconds turned into steps, at 60 steps a second. Tests
 * that need fixed enemies or a wave of known size change the content before the game boots.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;
using MergeLine.Services;
using static MergeLine.Game.Tests.Enemies.EnemyKit;

namespace MergeLine.Game.Tests.Enemies;

public class WaveTests
{
    [Fact]
    public void AFirstWaveUnderTheFireOfTwoBoughtTowersIsClearedAndTheMenuReturns()
    {
        using var game = new GameHost().Boot();
        game.Click(game.Ui.MenuScreen.ButtonStart);
        Assert.Equal(GameState.Playing, game.Runtime.GameState);
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        Assert.Equal(2, game.World.GetFilter<Filter<TowerRef>>().Count);
        // Read after both towers are paid for, so from here on only kills change the amount.
        int coins = game.Data.Coins;

        bool cleared = game.RunUntil(() => game.Data.LevelWave == 1, 60 * 60);
        Assert.True(cleared, string.Join("\n", game.Host.Log.Lines.TakeLast(30)) + $"\nstate {game.Runtime.GameState} enemies {game.World.GetFilter<Filter<EnemyRef>>().Count}");
        // Fifteen gold a kill at a new player's gold factor of 1.0.
        Assert.Equal(1.0f, game.Static.multiplyGoold.Multiplies[0].value);
        Assert.Equal(coins + game.Scene.Levels[0].Monsters.Length * 15, game.Data.Coins);
        Assert.True(game.RunUntil(() => game.Runtime.GameState == GameState.Before, 60 * 10));
        Assert.True(game.Ui.MenuScreen.GameObject.ActiveSelf);
    }

    [Fact]
    public void EnemiesAreReleasedEveryHalfSecondAtTheReleasePointSpreadFromMinusTwoToPlusTwoPointTwo()
    {
        // A large wave, so that the positions come close to both ends of the spread.
        const int count = 80;
        using var game = new GameHost(tweak: c =>
        {
            StandStill(c);
            Wave(c, 0).Monsters = Enumerable.Repeat(Type(c, Walker), count).ToArray();
        }).Boot();
        // Uneven values on all three axes, so an enemy released at a fixed or default position
        // would not match.
        var s = new Vector3(1.5f, 0.4f, 24f);
        game.Scene.StartTouch.Position = s;

        game.Click(game.Ui.MenuScreen.ButtonStart);
        // The first enemy comes with the press itself, not half a second later.
        Assert.Single(Living(game));
        // Half a second is 30 steps. After 28 there must still be one enemy, and after two more
        // the second must be out.
        game.Step(Seconds(0.5f) - 2);
        Assert.Single(Living(game));
        game.Step(2);
        Assert.Equal(2, Living(game).Count);
        Assert.True(game.RunUntil(() => Living(game).Count == count, Seconds(count * 0.5f)));

        var xs = Living(game).Select(e => e.Transform.Position.X - s.X).ToList();
        Assert.All(Living(game), e =>
        {
            Assert.Equal(s.Y, e.Transform.Position.Y);
            Assert.Equal(s.Z, e.Transform.Position.Z);
        });
        // Each range checks two things: no enemy stands beyond the bound, and at least one comes
        // within about 0.2 of it. The last digits leave room for float rounding.
        Assert.InRange(xs.Min(), -2.00001f, -1.8f);
        // The spread leans right: some enemies stand beyond +2.
        Assert.InRange(xs.Max(), 2.0001f, 2.20001f);

        // The release ends quietly after the wave's last enemy, and releases no more.
        game.Step(Seconds(1.5f));
        Assert.Equal(count, Living(game).Count);
        Assert.DoesNotContain(game.Host.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void TheReleaseStopsOnceTheLevelIsLost()
    {
        using var game = new GameHost(tweak: FirstWave(false, Walker, Walker, Walker, Walker)).Boot();
        game.Click(game.Ui.MenuScreen.ButtonStart);
        Assert.True(game.RunUntil(() => Living(game).Count == 2, Seconds(1f)));
        Living(game)[0].Transform.Position = LinePoint(game);
        Assert.True(game.RunUntil(() => game.Runtime.GameState == GameState.Lose, 10));

        // The two enemies still to come would need about one second, so three seconds would show
        // them.
        game.Step(Seconds(3f));
        // Counts enemy objects and not living ones, because a loss ends the entities of the
        // enemies on the field and Living would leave them out.
        Assert.Equal(2, game.Find<Enemy>().Count);
    }

    /// <summary>
    /// 0 is the first index past the last wave, and 3 lies well beyond it. Both must count as a
    /// finished level.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void AStartWithNoWaveLeftMovesToTheNextLevelAndSavesWaveZero(int beyond)
    {
        using var game = new GameHost().Boot();
        var level = game.Level;
        game.Data.LevelWave = game.Scene.Levels.Count + beyond;
        // The file holds the finished level's wave, so that only the press can put 0 there.
        game.World.NewEntity().Get<EventSave>();
        game.Step();
        Assert.Equal(game.Scene.Levels.Count + beyond, SaveFile(game).GetProperty("LevelWave").GetInt32());

        game.Click(game.Ui.MenuScreen.ButtonStart);
        Assert.Equal(1, Progress.CurrentLevel);
        Assert.Equal(0, game.Data.LevelWave);
        Assert.Equal(0, SaveFile(game).GetProperty("LevelWave").GetInt32());
        // The state alone could still be that of the old level, so the wait also requires the
        // level object to have been replaced.
        Assert.True(game.RunUntil(() => !ReferenceEquals(level, game.Level) && game.Runtime.GameState == GameState.Before, 10));
        Assert.Equal("Level2", SceneManager.ActiveSceneName);

        // The press is used up by the change of level: no wave may start by itself in the new one,
        // and no start event may be sent.
        game.Step(Seconds(1f));
        Assert.Empty(game.Find<Enemy>());
        Assert.DoesNotContain(game.Analytics.Events, e => e.status == ProgressionStatus.Start);
    }
}

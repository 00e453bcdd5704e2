/*
 * Checks how the stored level number turns into a scene and that the number outlives the host that
 * stored it. The first test needs no host; the others boot one, because the level lives in the
 * preferences.
 */
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Frame;

public class ProgressionTests
{
    /// <summary>
    /// Numbers below n pick their own scene. From n on the rows follow skip + (stored % n) % (n -
    /// skip): with 10 and 3, stored 19 gives 9 % 7 = 2 and so scene 5, while 20 gives 0 and so
    /// scene 3.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 0, 0)]
    [InlineData(10, 3, 9, 9)]
    [InlineData(10, 3, 10, 3)]
    [InlineData(10, 3, 16, 9)]
    [InlineData(10, 3, 17, 3)]
    [InlineData(10, 3, 19, 5)]
    [InlineData(10, 3, 20, 3)]
    [InlineData(10, 3, 29, 5)]
    [InlineData(4, 0, 9, 1)]
    [InlineData(4, 0, 3, 3)]
    [InlineData(1, 0, 7, 0)]
    public void TheStoredLevelPicksTheSceneCyclingPastTheSkippedOnes(int n, int skip, int stored, int expected)
    {
        var levels = new Levels { SkipLevels = skip, Scenes = Enumerable.Range(0, n).Select(i => "S" + i).ToList() };
        Assert.Equal(expected, levels.SceneIndexFor(stored));
    }

    [Fact]
    public void WithoutAStoredLevelTheFirstSceneLoadsAndRestartReloadsTheActiveScene()
    {
        using var game = new GameHost().Boot();
        Assert.False(PlayerPrefs.HasKey(Progress.CurrentLevelKey));
        Assert.Equal(game.Static.Levels.Scenes[0], SceneManager.ActiveSceneName);

        var before = game.Level;
        // Differs from the active scene on purpose: a restart that followed the stored level would
        // load another scene.
        Progress.CurrentLevel = 5;
        Levels.RestartLevel();
        game.Step();
        Assert.Equal(game.Static.Levels.Scenes[0], SceneManager.ActiveSceneName);
        Assert.NotSame(before, game.Level);
        Assert.Equal(5, Progress.CurrentLevel);
    }

    [Fact]
    public void TheStoredLevelSurvivesARestart()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergeline-prog-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var game = new GameHost(dir).Boot())
            {
                Progress.CurrentLevel = 3;
                game.Step();
            }
            // Not booted: creating the host is enough to make the stored preferences readable.
            using (var game = new GameHost(dir))
            {
                Assert.Equal(3, Progress.CurrentLevel);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}

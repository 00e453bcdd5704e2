/*
 * Lets an Autoplayer drive the booted game frame by frame and judges its report: the simple
 * strategy must win two levels, the idle one must lose the first.
 */
using MergeLine.Autoplay;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Autoplay;

public class AutoplayTests
{
    internal static AutoplayReport Play(GameHost game, AutoplayOptions options, int maxFrames = 60 * 60 * 20)
    {
        var player = new Autoplayer(game.Host.Runtime, options);
        // BeforeFrame runs ahead of Step so that the player acts before the frame is simulated. A
        // player that does not finish is stopped at 72,000 frames, and its report is returned as
        // it stands.
        for (int i = 0; i < maxFrames && !player.Finished; i++)
        {
            player.BeforeFrame();
            game.Step();
        }
        return player.Report;
    }

    [Fact]
    public void TheSimpleStrategyWinsTheFirstTwoLevelsFromAFreshStart()
    {
        using var game = new GameHost().Boot();
        var report = Play(game, new AutoplayOptions { Strategy = AutoplayStrategy.Simple, Levels = 2 });
        var md = report.ToMarkdown();
        Assert.False(report.AnyLost, md);
        Assert.Equal(2, report.LevelsCompleted);
        Assert.True(report.Merges > 0, md);
        File.WriteAllText("/tmp/autoplay-simple.md", md);
    }

    [Fact]
    public void TheIdleStrategyLosesTheFirstLevel()
    {
        using var game = new GameHost().Boot();
        var report = Play(game, new AutoplayOptions { Strategy = AutoplayStrategy.Idle, Levels = 1 });
        // Written before the asserts, so the report survives a failed run.
        File.WriteAllText("/tmp/autoplay-idle.md", report.ToMarkdown());
        Assert.True(report.AnyLost, report.ToMarkdown());
        Assert.Equal(0, report.LevelsCompleted);
    }
}

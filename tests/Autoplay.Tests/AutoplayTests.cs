/*
 * Runs whole games with an autoplayer in place of a person and checks the report it leaves. Both
 * tests boot a fresh GameHost and hand it to Play, which alternates player and engine frame by
 * frame, then assert on the returned AutoplayReport.
 */
using MergeLine.Autoplay;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Autoplay.Tests;

public class AutoplayTests
{
    /// <summary>
    /// Stops at maxFrames even when the player has not finished, so a stuck game ends in a partial
    /// report instead of a hang; the default is 60 * 60 * 20 = 72,000 steps.
    /// </summary>
    internal static AutoplayReport Play(GameHost game, AutoplayOptions options, int maxFrames = 60 * 60 * 20)
    {
        var player = new Autoplayer(game.Host.Runtime, options);
        for (int i = 0; i < maxFrames && !player.Finished; i++)
        {
            // The player acts first, so the step that follows already runs with its moves.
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

        // The report has a row for every wave played, and a chart beside it.
        var dir = Path.Combine(Path.GetTempPath(), "mergeline-report-" + Guid.NewGuid().ToString("N"));
        try
        {
            report.Write(Path.Combine(dir, "report.md"));
            var text = File.ReadAllText(Path.Combine(dir, "report.md"));
            // Two levels give eight waves. The rows count from 1, so level 0, wave 0 is looked up
            // as "| 1 | 1 | won |".
            Assert.Equal(8, report.Waves.Count);
            foreach (var w in report.Waves)
                Assert.Contains($"| {w.Level + 1} | {w.Wave + 1} | won |", text);
            Assert.Contains("![Gold and towers per wave](report.png)", text);
            var png = File.ReadAllBytes(Path.Combine(dir, "report.png"));
            Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void TheIdleStrategyLosesTheFirstLevel()
    {
        using var game = new GameHost().Boot();
        var report = Play(game, new AutoplayOptions { Strategy = AutoplayStrategy.Idle, Levels = 1 });
        Assert.True(report.AnyLost, report.ToMarkdown());
        Assert.Equal(0, report.LevelsCompleted);
    }
}

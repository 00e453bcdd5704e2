/*
 * Checks how LabReport folds several autoplay games into one row per level, and that an
 * AutoplayReport survives a round trip through JSON. Wave and Game build the input, and Report
 * joins four games over three scenes. The tests compare the rows, the Markdown with its chart
 * files, and the report read back. The expected numbers are worked out from the games in Report,
 * so changing those games shifts them.
 */
using MergeLine.Autoplay;

namespace MergeLine.Autoplay.Tests;

public class LabReportTests
{
    private static WaveRecord Wave(int level, int wave, string result, float seconds, float closest, int gold, params int[] towers) =>
        new() { Level = level, Wave = wave, Result = result, Seconds = seconds, Closest = closest, Gold = gold, TowersByTier = towers };

    /// <summary>
    /// The number of completed levels is given by hand, not derived from the waves, so the two have
    /// to be kept in agreement.
    /// </summary>
    private static AutoplayReport Game(int levelsCompleted, params WaveRecord[] waves)
    {
        var r = new AutoplayReport { Strategy = AutoplayStrategy.Simple, LevelsCompleted = levelsCompleted };
        r.Waves.AddRange(waves);
        return r;
    }

    private static readonly string[] Scenes = ["Level1", "Level2", "Level3"];

    // Three simple games: two clear level 1 (one of them also level 2), one loses level 1; nobody reaches level 3.
    private static LabReport Report() => new(Scenes,
    [
        new LabGame(AutoplayStrategy.Simple, 0, Game(2,
            Wave(0, 0, "won", 10, 9, 30, 1, 0), Wave(0, 1, "won", 20, 4, 12, 2, 1),
            Wave(1, 0, "won", 15, 7, 50, 1, 1, 1))),
        new LabGame(AutoplayStrategy.Simple, 1, Game(1,
            Wave(0, 0, "won", 11, 8, 20, 1, 0), Wave(0, 1, "won", 21, 6, 18, 0, 2),
            Wave(1, 0, "lost", 9, 0.5f, 40, 3, 0))),
        new LabGame(AutoplayStrategy.Simple, 2, Game(0, Wave(0, 0, "lost", 30, -0.2f, 5, 0, 0))),
        new LabGame(AutoplayStrategy.Idle, 0, null, "exit 1: stopped"),
    ], [0, 1, 2]);

    [Fact]
    public void EachLevelsRowGathersTheGamesThatReachedIt()
    {
        var rows = Report().For(AutoplayStrategy.Simple);

        Assert.Equal(3, rows.Count);
        var one = rows[0];
        Assert.Equal((3, 3, 2), (one.Games, one.Reached, one.Won));
        Assert.Equal(2 / 3f, one.WinRate, 4);
        // The closest approach is each game's nearest over the level's waves (never below the line): 4, 6 and 0.
        Assert.Equal(new Spread(0, 4, 6, 3), one.Closest);
        // Seconds add up over the level's waves: 10 + 20, 11 + 21 and 30 give 30, 32 and 30. A
        // Spread holds the lowest, median, highest and count, in that order.
        Assert.Equal(new Spread(30, 30, 32, 3), one.Seconds);
        // Gold and towers after the level's last wave played.
        Assert.Equal(new Spread(5, 12, 18, 3), one.Gold);
        // Towers are summed over the tiers of that last wave: 2 + 1, 0 + 2 and 0.
        Assert.Equal(new Spread(0, 2, 3, 3), one.Towers);

        var two = rows[1];
        Assert.Equal((2, 1), (two.Reached, two.Won));
        // With two games the median is the midpoint, (7 + 0.5) / 2 = 3.75.
        Assert.Equal(new Spread(0.5f, 3.75f, 7, 2), two.Closest);

        Assert.Equal(0, rows[2].Reached);
        // With no game to divide by, the rate is NaN rather than 0, which would read as every game
        // lost; the Markdown shows a dash.
        Assert.True(float.IsNaN(rows[2].WinRate));
    }

    [Fact]
    public void TheReportNamesEveryLevelForEveryStrategyWithItsChartsAndTheGamesThatFailed()
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergeline-lab-" + Guid.NewGuid().ToString("N"));
        try
        {
            Report().Write(Path.Combine(dir, "lab.md"));
            var md = File.ReadAllText(Path.Combine(dir, "lab.md"));

            // The rate 2 / 3 rounds to 67 %, and each later cell is the median with the lowest and
            // highest in brackets.
            Assert.Contains("| 1 | Level1 | 3 of 3 | 2 | 67 % | 4.0 (0.0-6.0) | 30 (30-32) | 12 (5-18) | 2 (0-3) |", md);
            Assert.Contains("| 3 | Level3 | 0 of 3 | 0 | - | - | - | - | - |", md);
            // Greedy has no games in Report and still gets its heading.
            foreach (var strategy in new[] { "simple", "greedy", "idle" }) Assert.Contains($"## {strategy}", md);
            Assert.Contains("- idle, seed 0: exit 1: stopped", md);
            foreach (var chart in new[] { "winrate", "closest", "seconds", "gold", "towers" })
            {
                Assert.Contains($"(lab-{chart}.png)", md);
                Assert.Equal(new byte[] { 137, 80, 78, 71 }, File.ReadAllBytes(Path.Combine(dir, $"lab-{chart}.png"))[..4]);
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void AnAutoplayReportReadsBackFromItsJson()
    {
        // Infinity has no JSON number, so this wave checks that it survives the trip as well.
        var report = Game(1, Wave(0, 0, "won", 12.5f, float.PositiveInfinity, 7, 1, 2));
        report.Merges = 3;

        var back = AutoplayReport.FromJson(report.ToJson());

        Assert.Equal(report.ToMarkdown(), back.ToMarkdown());
        Assert.True(float.IsPositiveInfinity(back.Waves[0].Closest));
    }
}

/*
 * Runs the executable's two batch modes: --lab plays many games and writes a Markdown report with
 * charts, and --funnel counts the wave events in data folders and prints a table. The first test
 * chains them, with the folder the lab filled as the funnel's input, so the two must agree on its
 * layout. The other two feed the funnel folders made by hand, so their result does not depend on
 * how a game goes.
 */
namespace MergeLine.Desktop.Tests;

/// <summary>--lab and --funnel through the real executable.</summary>
public sealed class LabAndFunnelTests
{
    [Fact]
    public void TheLabWithTwoSeedsAndTwoJobsFinishesAndItsReportNamesEveryLevelAndItsFoldersFeedTheFunnel()
    {
        using var tmp = new TempDir();
        var run = GameProcess.Run("--lab", "--seeds", "2", "--jobs", "2", "--levels", "2", "--report", tmp["out/lab.md"], "--data-dir", tmp["games"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // 3 strategies x 2 seeds make 6 games; the two levels are played within a game and do not
        // multiply the count.
        Assert.Contains("lab: 6 games (3 strategies x 2 seeds, levels 1 to 2), 2 at a time", run.Output);
        Assert.Contains("lab: 6/6 games done", run.Output);
        var md = File.ReadAllText(tmp["out/lab.md"]);
        Assert.Contains("6 games, all finished.", md);
        foreach (var strategy in new[] { "simple", "greedy", "idle" })
        {
            // The slice starts at the strategy's heading, so rows of earlier sections cannot
            // match. A missing heading gives -1, and the range then throws.
            var section = md[md.IndexOf($"## {strategy}", StringComparison.Ordinal)..];
            Assert.Contains("| 1 | Level1 |", section);
            Assert.Contains("| 2 | Level2 |", section);
        }
        // The idle strategy never holds the first level; the simple one clears both.
        Assert.Contains("| 1 | Level1 | 2 of 2 | 0 | 0 % |", md[md.IndexOf("## idle", StringComparison.Ordinal)..]);
        Assert.Contains("| 2 | Level2 | 2 of 2 | 2 | 100 % |", md[md.IndexOf("## simple", StringComparison.Ordinal)..]);
        foreach (var chart in new[] { "winrate", "closest", "seconds", "gold", "towers" }) Assert.True(File.Exists(tmp[$"out/lab-{chart}.png"]), chart);

        var funnel = GameProcess.Run("--funnel", "--data-dir", tmp["games"]);
        Assert.True(funnel.ExitCode == 0, funnel.ToString());
        // Only the parent folder is passed, yet 6 are counted: one for each game. In the row
        // below, 4 completed of 6 started is 67 %.
        Assert.Contains("Funnel of 6 data folders", funnel.Output);
        // Every game starts level 1's first wave; the two idle games fail it.
        Assert.Contains("    1     1        6        6          4       2           0                  67 %", funnel.Output);
    }

    [Fact]
    public void TheFunnelOfKnownQueuesPrintsTheKnownTableAndChart()
    {
        using var tmp = new TempDir();
        // Gives one JSON object and its line break, so that calls joined with + form a queue file
        // with one event per line.
        static string E(string status, string progression) =>
            $"{{\"time\":\"2026-12-24T09:00:00.000Z\",\"status\":\"{status}\",\"progression\":\"{progression}\",\"build\":\"0.1.0\"}}\n";
        Directory.CreateDirectory(tmp["a"]);
        Directory.CreateDirectory(tmp["b"]);
        // Events count levels and waves from 0 and the table from 1: Level_0_Wave_1 is the row "1
        // 2". That wave has a start and no end, so it counts as unfinished.
        File.WriteAllText(tmp["a/analytics-queue.jsonl"], E("Start", "Start_Level_0_Wave_0") + E("Complete", "Level_0_Wave_0") + E("Start", "Start_Level_0_Wave_1"));
        File.WriteAllText(tmp["b/analytics-queue.jsonl"], E("Start", "Start_Level_0_Wave_0") + E("Fail", "Fail_Level_0_Wave_0"));

        var run = GameProcess.Run("--funnel", "--data-dir", tmp["a"], "--data-dir", tmp["b"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        // Wave 1 has two starts, one completed and one failed, hence 50 %. Both sides get the
        // platform's line endings, since the literal takes those of the source file.
        Assert.Equal(
            """
            Funnel of 2 data folders: 5 wave events

            Level  Wave  Players  Started  Completed  Failed  Unfinished  Completed of started
                1     1        2        2          1       1           0                  50 %
                1     2        1        1          0       0           1                   0 %

            Starts per wave: # completed, x failed, . unfinished
            L1   W1  |#########################xxxxxxxxxxxxxxxxxxxxxxxxx 2
            L1   W2  |......................... 1

            """.ReplaceLineEndings(), run.Output.ReplaceLineEndings());
    }

    [Fact]
    public void TheFunnelOfAFolderWithoutAQueueSaysSo()
    {
        using var tmp = new TempDir();
        Directory.CreateDirectory(tmp["empty"]);
        var run = GameProcess.Run("--funnel", "--data-dir", tmp["empty"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("holds no analytics-queue.jsonl", run.Error);
    }
}

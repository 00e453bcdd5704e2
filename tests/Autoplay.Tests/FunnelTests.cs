/*
 * Feeds Funnel hand-written event lines and compares its table and chart with exact text. Event
 * builds one JSON line and each AddFolder call stands for one player. Levels and waves count from
 * 0 in the progression names but from 1 in the output.
 */
using MergeLine.Autoplay;

namespace MergeLine.Autoplay.Tests;

public class FunnelTests
{
    private static string Event(string status, string progression) =>
        $"{{\"time\":\"2026-12-24T09:00:00.000Z\",\"status\":\"{status}\",\"progression\":\"{progression}\",\"build\":\"0.1.0\"}}";

    // Player one clears level 1 wave 1, fails wave 2, tries again and clears it, then closes the game mid wave 3.
    private static readonly string[] PlayerOne =
    [
        Event("Start", "Start_Level_0_Wave_0"), Event("Complete", "Level_0_Wave_0"),
        Event("Start", "Start_Level_0_Wave_1"), Event("Fail", "Fail_Level_0_Wave_1"),
        Event("Start", "Start_Level_0_Wave_1"), Event("Complete", "Level_0_Wave_1"),
        Event("Start", "Start_Level_0_Wave_2"),
    ];

    // Player two fails the first wave, and has a torn last line and an event of another kind.
    private static readonly string[] PlayerTwo =
    [
        Event("Start", "Start_Level_0_Wave_0"), Event("Fail", "Fail_Level_0_Wave_0"),
        Event("Start", "Tutorial_Done"),
        "{\"time\":\"2026-12-24T09:0",
    ];

    [Fact]
    public void AKnownQueueGivesTheKnownTable()
    {
        var funnel = new Funnel();
        funnel.AddFolder(PlayerOne);
        funnel.AddFolder(PlayerTwo);

        Assert.Equal(2, funnel.Folders);
        // Seven events of player one and two of player two count; Tutorial_Done and the torn line
        // are the two skipped.
        Assert.Equal(9, funnel.Events);
        Assert.Equal(2, funnel.Skipped);
        // Started counts attempts, not players: wave 2 has one player but two starts, one failed
        // and one completed, hence 50 %. Unfinished is the starts less both endings, 1 - 0 - 0 = 1
        // for wave 3.
        Assert.Equal(
            """
            Level  Wave  Players  Started  Completed  Failed  Unfinished  Completed of started
                1     1        2        2          1       1           0                  50 %
                1     2        1        2          1       1           0                  50 %
                1     3        1        1          0       0           1                   0 %

            """.ReplaceLineEndings(), funnel.Table().ReplaceLineEndings());
    }

    [Fact]
    public void TheChartGivesEveryWaveABarAsLongAsItsStartsAndNeverHidesASingleFail()
    {
        var funnel = new Funnel();
        for (int p = 0; p < 40; p++)
            funnel.AddFolder([Event("Start", "Start_Level_2_Wave_0"), Event(p == 0 ? "Fail" : "Complete", p == 0 ? "Fail_Level_2_Wave_0" : "Level_2_Wave_0")]);
        funnel.AddFolder([Event("Start", "Start_Level_2_Wave_1")]);

        var lines = funnel.Chart(width: 20).ReplaceLineEndings("\n").Split('\n');

        // At width 20 the single fail is worth 20 / 40, half a cell, yet it gets a whole x; the 39
        // completions fill the other 19.
        Assert.Equal("L3   W1  |###################x 40", lines[1]);
        // One start is also only half a cell and still shows, as a dot because it has no ending.
        Assert.Equal("L3   W2  |. 1", lines[2]);
    }
}

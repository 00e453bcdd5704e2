/*
 * Holds the autoplay report to one JSON layout in both directions: ToJson is compared as a whole
 * string, and FromJson is tried on a full report, a sparse one and malformed ones. The tests share
 * only the constant LabGameReport, which is a single line because a raw string literal drops the
 * indentation and the last line break. Two tests chain both directions, so a value lost in either
 * one shows up as a difference.
 */
using System.Text.Json;
using MergeLine.Autoplay;

namespace MergeLine.Autoplay.Tests;

public class ReportJsonTests
{
    // What a lab game wrote before the report moved onto the house's JSON writer (simple, seed 7, two levels).
    private const string LabGameReport = """
        {"Strategy":"Simple","LevelsCompleted":2,"Merges":34,"Upgrades":1,"Waves":[{"TowerCount":2,"Level":0,"Wave":0,"StartedAt":0.10000001,"Result":"won","Seconds":12.583334,"Gold":25,"Diamonds":20,"TowersByTier":[1,0,1,0,0,0],"Closest":10.5681},{"TowerCount":3,"Level":0,"Wave":1,"StartedAt":17.383335,"Result":"won","Seconds":12.549999,"Gold":30,"Diamonds":40,"TowersByTier":[2,0,0,1,0,0],"Closest":12.450159},{"TowerCount":1,"Level":0,"Wave":2,"StartedAt":34.633335,"Result":"won","Seconds":21.900002,"Gold":15,"Diamonds":60,"TowersByTier":[0,0,0,0,1,0],"Closest":12.1863365},{"TowerCount":4,"Level":0,"Wave":3,"StartedAt":61.233337,"Result":"won","Seconds":48.216667,"Gold":7,"Diamonds":80,"TowersByTier":[1,1,1,0,1,0],"Closest":8.100143},{"TowerCount":3,"Level":1,"Wave":0,"StartedAt":114.700005,"Result":"won","Seconds":11.25,"Gold":49,"Diamonds":100,"TowersByTier":[0,0,2,0,1,0],"Closest":13.911472},{"TowerCount":4,"Level":1,"Wave":1,"StartedAt":130.65001,"Result":"won","Seconds":13.333328,"Gold":49,"Diamonds":120,"TowersByTier":[1,1,0,1,1,0],"Closest":13.061462},{"TowerCount":5,"Level":1,"Wave":2,"StartedAt":148.68333,"Result":"won","Seconds":13.766678,"Gold":30,"Diamonds":140,"TowersByTier":[1,1,1,1,1,0],"Closest":12.035984},{"TowerCount":2,"Level":1,"Wave":3,"StartedAt":167.15001,"Result":"won","Seconds":41.933334,"Gold":9,"Diamonds":152,"TowersByTier":[0,0,1,0,0,1],"Closest":10.316959}]}
        """;

    [Fact]
    public void TheReportFileKeepsItsLayoutByteForByte()
    {
        var report = new AutoplayReport { Strategy = AutoplayStrategy.Greedy, LevelsCompleted = 1, Merges = 3, Upgrades = 2 };
        // TowerCount is not set here, yet the JSON must carry 3: it follows from TowersByTier, 1 +
        // 0 + 2.
        report.Waves.Add(new WaveRecord { Level = 0, Wave = 1, StartedAt = 2.5f, Result = "won", Seconds = 12.25f, Gold = 40, Diamonds = 5, TowersByTier = [1, 0, 2], Closest = 0.75f });
        // A wave without an outcome shows the defaults: a null Result, no tiers and a Closest of
        // positive infinity. JSON has no number for infinity, so it is expected as the string
        // "Infinity".
        report.Waves.Add(new WaveRecord { Level = 1, Wave = 0, StartedAt = 30f });

        // Member order, missing spaces and number forms all count in this comparison; 30f, for
        // instance, must come out as 30, not 30.0.
        Assert.Equal(
            """{"Strategy":"Greedy","LevelsCompleted":1,"Merges":3,"Upgrades":2,"Waves":["""
            + """{"TowerCount":3,"Level":0,"Wave":1,"StartedAt":2.5,"Result":"won","Seconds":12.25,"Gold":40,"Diamonds":5,"TowersByTier":[1,0,2],"Closest":0.75},"""
            + """{"TowerCount":0,"Level":1,"Wave":0,"StartedAt":30,"Result":null,"Seconds":0,"Gold":0,"Diamonds":0,"TowersByTier":[],"Closest":"Infinity"}]}""",
            report.ToJson());
    }

    [Fact]
    public void AReportOfHoursOfPlayListsItsFirstWavesAndCountsTheRest()
    {
        var report = new AutoplayReport();
        // Runs 7 waves past the limit through the report's own Add, which must go on counting when
        // it no longer lists.
        for (int i = 0; i < AutoplayReport.ListedWaves + 7; i++)
            report.Add(new WaveRecord { Level = i / 4, Wave = i % 4, Result = i % 5 == 0 ? "lost" : "won" });

        Assert.Equal(AutoplayReport.ListedWaves, report.Waves.Count);
        // Every fifth wave from index 0 is lost, so the count is the total divided by 5, rounded
        // up; adding 4 does that in integer division. With 12 waves, 0, 5 and 10 are lost, and (12
        // + 4) / 5 = 3.
        int lost = (AutoplayReport.ListedWaves + 7 + 4) / 5;
        Assert.Equal((AutoplayReport.ListedWaves + 7, AutoplayReport.ListedWaves + 7 - lost, lost), (report.WavesPlayed, report.WavesWon, report.WavesLost));
        Assert.Contains($"Waves played: {AutoplayReport.ListedWaves + 7}, won: {report.WavesWon}, lost: {lost} (the first {AutoplayReport.ListedWaves} are listed).", report.ToMarkdown());
        var again = AutoplayReport.FromJson(report.ToJson());
        // The 7 unlisted waves cannot be recounted from the list, so the totals must travel in the
        // JSON themselves.
        Assert.Equal((report.WavesPlayed, report.WavesLost), (again.WavesPlayed, again.WavesLost));
    }

    [Fact]
    public void AReportALabGameWroteReadsBackAndWritesTheSameBytes()
    {
        var report = AutoplayReport.FromJson(LabGameReport);

        Assert.Equal(AutoplayStrategy.Simple, report.Strategy);
        Assert.Equal((2, 34, 1, 8), (report.LevelsCompleted, report.Merges, report.Upgrades, report.Waves.Count));
        var first = report.Waves[0];
        Assert.Equal((0, 0, "won", 25, 20, 2), (first.Level, first.Wave, first.Result, first.Gold, first.Diamonds, first.TowerCount));
        Assert.Equal([1, 0, 1, 0, 0, 0], first.TowersByTier);
        Assert.Equal(10.5681f, first.Closest);
        // Passes only if each float is written back with the digits it was read from, such as
        // 0.10000001, and each TowerCount still agrees with its tiers.
        Assert.Equal(LabGameReport, report.ToJson());
    }

    [Fact]
    public void MembersLeftOutKeepTheirDefaults()
    {
        var report = AutoplayReport.FromJson("""{"Strategy":"Idle","Waves":[{"Level":2}]}""");

        Assert.Equal(AutoplayStrategy.Idle, report.Strategy);
        Assert.Equal(0, report.LevelsCompleted);
        var wave = Assert.Single(report.Waves);
        Assert.Equal((2, null, 0), (wave.Level, wave.Result, wave.TowerCount));
        // Zero is what a plain float would hold, so this shows that reading leaves the wave's own
        // starting value alone when the member is absent.
        Assert.True(float.IsPositiveInfinity(wave.Closest));
    }

    /// <summary>
    /// The cases go from text that is no JSON, through a wrong root and an unknown strategy name,
    /// to single members of the wrong kind. 99999999999 is a valid JSON number but exceeds the
    /// 32-bit maximum of 2147483647.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"Strategy":"Clever"}""")]
    [InlineData("""{"Merges":"three"}""")]
    [InlineData("""{"LevelsCompleted":1.5}""")]
    [InlineData("""{"Waves":{}}""")]
    [InlineData("""{"Waves":[{"Gold":99999999999}]}""")]
    [InlineData("""{"Waves":[{"Closest":"far"}]}""")]
    [InlineData("""{"Waves":[{"Result":3}]}""")]
    [InlineData("""{"Waves":[{"TowersByTier":["one"]}]}""")]
    public void ABadReportFailsAsAJsonErrorWithTheReason(string json)
    {
        // ThrowsAny also accepts subclasses of JsonException, which the JSON parser throws for
        // malformed text; Throws would demand the exact type.
        var e = Assert.ThrowsAny<JsonException>(() => AutoplayReport.FromJson(json));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}

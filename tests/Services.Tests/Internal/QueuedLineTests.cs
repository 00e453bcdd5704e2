/*
 * Pins the one-line JSON form of analytics events and attribution records. The output of ToJson is
 * compared character by character and then read back with FromJson, so a change in property order,
 * escaping or time format is caught even if the two methods still agree with each other. A line
 * that is not a complete, valid record must give null instead of an exception.
 */
using MergeLine.Services;

namespace MergeLine.Services.Tests;

public class QueuedLineTests
{
    private static readonly DateTime Time = new(2026, 3, 10, 10, 0, 0, 123, DateTimeKind.Utc);

    [Fact]
    public void AnAnalyticsEventIsOneLineInItsFixedLayoutAndReadsBack()
    {
        var e = new AnalyticsEvent(Time, ProgressionStatus.Complete, "Complete_Level_2_<Wave>+1 é", "0.1.0");
        var line = e.ToJson();
        Assert.Equal(
            """{"time":"2026-03-10T10:00:00.123Z","status":"Complete","progression":"Complete_Level_2_\u003CWave\u003E\u002B1 \u00E9","build":"0.1.0"}""",
            line);
        Assert.Equal(e, AnalyticsEvent.FromJson(line));
    }

    [Fact]
    public void AnAttributionRecordIsOneLineInItsFixedLayoutAndReadsBack()
    {
        var r = new AttributionRecord(Time, AttributionRecordKind.Event, "tok&en", AttributionEnvironment.Production);
        var line = r.ToJson();
        Assert.Equal(
            """{"time":"2026-03-10T10:00:00.123Z","kind":"Event","token":"tok\u0026en","environment":"Production"}""",
            line);
        Assert.Equal(r, AttributionRecord.FromJson(line));
    }

    /// <summary>
    /// In order: empty text, an array, a missing build, an unreadable time, an unknown status, a
    /// numeric status, a lone surrogate and an object that is never closed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("[1]")]
    [InlineData("""{"time":"2026-03-10T10:00:00.123Z","status":"Start","progression":"p"}""")]
    [InlineData("""{"time":"yesterday","status":"Start","progression":"p","build":"b"}""")]
    [InlineData("""{"time":"2026-03-10T10:00:00.123Z","status":"Sideways","progression":"p","build":"b"}""")]
    [InlineData("""{"time":"2026-03-10T10:00:00.123Z","status":4,"progression":"p","build":"b"}""")]
    [InlineData("""{"time":"2026-03-10T10:00:00.123Z","status":"Start","progression":"\uD800","build":"b"}""")]
    [InlineData("""{"time":"2026-03-10T10:00:00.123Z","status":"Start","progression":"p","build":"b" """)]
    public void ALineThatIsNotAnEventReadsAsNothing(string line) => Assert.Null(AnalyticsEvent.FromJson(line));

    /// <summary>
    /// The faults are a missing environment, an unknown kind and a numeric token.
    /// </summary>
    [Theory]
    [InlineData("""{"time":"2026-03-10T10:00:00.123Z","kind":"Event","token":"t"}""")]
    [InlineData("""{"time":"2026-03-10T10:00:00.123Z","kind":"Later","token":"t","environment":"Production"}""")]
    [InlineData("""{"time":"2026-03-10T10:00:00.123Z","kind":"Event","token":7,"environment":"Production"}""")]
    public void ALineThatIsNotAnAttributionRecordReadsAsNothing(string line) => Assert.Null(AttributionRecord.FromJson(line));
}

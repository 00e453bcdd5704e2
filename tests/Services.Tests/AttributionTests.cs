/*
 * Checks the attribution facade and its queued client: records made in one run must still be
 * pending, in order, in the next. Each test opens a run from its ServiceRun with Start, and
 * disposing the result ends that run while the data stays for the following one. Within a run,
 * Start needs an earlier Configure, while TrackEvent may come before both.
 */
using MergeLine.Engine;

namespace MergeLine.Services.Tests;

public class AttributionTests : IDisposable
{
    private readonly ServiceRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void StartsAndEventsAreQueuedDurablyAcrossRuns()
    {
        using (_run.Start())
        {
            // This event is tracked before Configure, yet it is expected first in the queue and
            // under Production, the environment set after it.
            Attribution.TrackEvent("open01");
            Attribution.Configure(new AttributionConfig("abcdefghijkl", AttributionEnvironment.Production, allowSuppressLogLevel: true));
            Attribution.Start();
        }
        using (_run.Start())
        {
            // A new run begins not started, so Configure and Start are repeated, now with Sandbox;
            // the two records queued earlier must keep Production.
            Assert.False(Attribution.Client.IsStarted);
            Attribution.Configure(new AttributionConfig("abcdefghijkl", AttributionEnvironment.Sandbox));
            Attribution.Start();
            Attribution.TrackEvent("ret001");
            var pending = ((QueuedAttributionClient)Attribution.Client).Pending();
            Assert.Equal(new[]
            {
                (AttributionRecordKind.Event, "open01", AttributionEnvironment.Production),
                (AttributionRecordKind.Start, "", AttributionEnvironment.Production),
                (AttributionRecordKind.Start, "", AttributionEnvironment.Sandbox),
                (AttributionRecordKind.Event, "ret001", AttributionEnvironment.Sandbox),
            }, pending.Select(r => (r.Kind, r.Token, r.Environment)));
        }
    }

    [Fact]
    public void StartingWithoutAConfigurationOrTrackingWithoutATokenFailsClearly()
    {
        using var host = _run.Start();
        var start = Assert.Throws<InvalidOperationException>(() => Attribution.Start());
        Assert.Contains("Configure", start.Message);
        Assert.Throws<ArgumentException>(() => Attribution.TrackEvent(""));
        // A rejected call must leave no record behind, so the queue file may not even exist.
        Assert.False(File.Exists(_run.PathOf(QueuedAttributionClient.FileName)));
    }

    [Fact]
    public void AMalformedAppTokenIsReportedWithoutShowingIt()
    {
        using var host = _run.Start();
        Attribution.Configure(new AttributionConfig("short-token", AttributionEnvironment.Production));
        var line = Assert.Single(host.Log.Lines, l => l.Contains("app token"));
        Assert.DoesNotContain("short-token", line);
    }

    /// <summary>
    /// Without permission Suppress falls back to Info, while Warn needs no permission and passes
    /// through unchanged.
    /// </summary>
    [Theory]
    [InlineData(AttributionLogLevel.Suppress, true, AttributionLogLevel.Suppress)]
    [InlineData(AttributionLogLevel.Suppress, false, AttributionLogLevel.Info)]
    [InlineData(AttributionLogLevel.Warn, false, AttributionLogLevel.Warn)]
    public void SuppressingTheServiceLogNeedsTheConfigurationToAllowIt(AttributionLogLevel asked, bool allowed, AttributionLogLevel effective) =>
        Assert.Equal(effective, new AttributionConfig("abcdefghijkl", AttributionEnvironment.Production, allowed) { LogLevel = asked }.EffectiveLogLevel);
}

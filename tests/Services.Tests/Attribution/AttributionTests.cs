/*
 * Checks how session starts and tracked events are recorded for the attribution service.
 * AttributionTests goes through the static Attribution class and reads the queue that passes from
 * run to run, then covers app tokens and log levels. AttributionClientContract states what the
 * durable and the in-memory client have in common, and its subclasses turn their different records
 * into the same pairs of kind and token. A client has to be configured before it is started,
 * whereas events may be tracked earlier.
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
            // Tracked before any configuration, yet the event is kept and reads back below with
            // the Production environment.
            Attribution.TrackEvent("open01");
            Attribution.Configure(new AttributionConfig("abcdefghijkl", AttributionEnvironment.Production, allowSuppressLogLevel: true));
            Attribution.Start();
        }
        using (_run.Start())
        {
            // Only the records outlive a run; the started state does not, so the second run has to
            // configure and start again. Its Sandbox setting applies to its own two records and
            // leaves the two older ones at Production.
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
        // Both calls fail before anything is written, so not even an empty queue file may appear.
        Assert.False(File.Exists(_run.PathOf(QueuedAttributionClient.FileName)));
    }

    [Fact]
    public void AMalformedAppTokenIsReportedWithoutShowingIt()
    {
        using var host = _run.Start();
        // Configure accepts the malformed token without throwing and reports it in a single log
        // line, which must not repeat the token itself.
        Attribution.Configure(new AttributionConfig("short-token", AttributionEnvironment.Production));
        var line = Assert.Single(host.Log.Lines, l => l.Contains("app token"));
        Assert.DoesNotContain("short-token", line);
    }

    /// <summary>
    /// Suppress takes effect only with the configuration's permission and otherwise falls back to
    /// Info. Other levels, such as Warn, pass through without it.
    /// </summary>
    [Theory]
    [InlineData(AttributionLogLevel.Suppress, true, AttributionLogLevel.Suppress)]
    [InlineData(AttributionLogLevel.Suppress, false, AttributionLogLevel.Info)]
    [InlineData(AttributionLogLevel.Warn, false, AttributionLogLevel.Warn)]
    public void SuppressingTheServiceLogNeedsTheConfigurationToAllowIt(AttributionLogLevel asked, bool allowed, AttributionLogLevel effective) =>
        Assert.Equal(effective, new AttributionConfig("abcdefghijkl", AttributionEnvironment.Production, allowed) { LogLevel = asked }.EffectiveLogLevel);
}

/// <summary>What every attribution client does, the durable one and the in-memory one that publisher tests use.</summary>
public abstract class AttributionClientContract : IDisposable
{
    /// <summary>
    /// The tests compare this object by reference, so a client has to keep the very configuration
    /// it was given, not a copy.
    /// </summary>
    private static readonly AttributionConfig Production = new("abcdefghijkl", AttributionEnvironment.Production);
    protected readonly ServiceRun Run = new();
    private readonly IAttributionClient _client;

    /// <summary>
    /// Runs Make after the Run field is set but before a subclass's constructor body, so Make must
    /// not depend on that body.
    /// </summary>
    protected AttributionClientContract() => _client = Make();

    public void Dispose() => Run.Dispose();

    protected abstract IAttributionClient Make();

    /// <summary>Session starts ("") and tracked event tokens, oldest first, as the client holds them for the service.</summary>
    protected abstract IReadOnlyList<(AttributionRecordKind kind, string token)> Kept(IAttributionClient client);

    [Fact]
    public void StartingWithoutAConfigurationFailsAndKeepsNothing()
    {
        // The failed start must leave no trace: no started state and no record.
        Assert.Throws<InvalidOperationException>(() => _client.Start());
        Assert.False(_client.IsStarted);
        Assert.Null(_client.Config);
        Assert.Empty(Kept(_client));
        Assert.Throws<ArgumentNullException>(() => _client.Configure(null!));
    }

    [Theory]
    [InlineData("")]
    [InlineData(" ")]
    [InlineData(null)]
    public void AnEventWithoutATokenFails(string? token)
    {
        // Assert.Throws demands the exact type, so a null token must give ArgumentException itself
        // and not the derived ArgumentNullException. Analytics clients differ here, dropping a
        // nameless event silently.
        Assert.Throws<ArgumentException>(() => _client.TrackEvent(token!));
        Assert.Empty(Kept(_client));
    }

    [Fact]
    public void EventsBeforeTheFirstStartAndEveryStartAreKeptInOrder()
    {
        _client.TrackEvent("open01");
        _client.Configure(Production);
        _client.Start();
        _client.TrackEvent("ret001");
        // A second start is not ignored as a repeat: it adds its own record, which makes four in
        // the order of the calls.
        _client.Start(); // back in the foreground

        Assert.True(_client.IsStarted);
        Assert.Same(Production, _client.Config);
        Assert.Equal(new[]
        {
            (AttributionRecordKind.Event, "open01"),
            (AttributionRecordKind.Start, ""),
            (AttributionRecordKind.Event, "ret001"),
            (AttributionRecordKind.Start, ""),
        }, Kept(_client));
    }

    [Fact]
    public void TheConfigurationGivenLastHolds()
    {
        var sandbox = new AttributionConfig("abcdefghijkl", AttributionEnvironment.Sandbox);
        _client.Configure(Production);
        _client.Configure(sandbox);
        Assert.Same(sandbox, _client.Config);
    }
}

public sealed class QueuedAttributionClientContract : AttributionClientContract
{
    protected override IAttributionClient Make() => new QueuedAttributionClient(Run.DataDir, () => Run.Now);

    /// <summary>
    /// Drops the environment, so that the records can be compared with those of the in-memory
    /// client.
    /// </summary>
    protected override IReadOnlyList<(AttributionRecordKind kind, string token)> Kept(IAttributionClient client) =>
        ((QueuedAttributionClient)client).Pending().Select(r => (r.Kind, r.Token)).ToList();
}

public sealed class InMemoryAttributionClientContract : AttributionClientContract
{
    protected override IAttributionClient Make() => new InMemoryAttributionClient();

    /// <summary>
    /// The in-memory client notes its calls as text. Configure is left out because the durable
    /// queue has no record for it, "Start" becomes a start with an empty token, and "Track:open01"
    /// loses its six-character prefix to give "open01".
    /// </summary>
    protected override IReadOnlyList<(AttributionRecordKind kind, string token)> Kept(IAttributionClient client) =>
        ((InMemoryAttributionClient)client).Calls
            .Where(c => c != "Configure")
            .Select(c => c == "Start" ? (AttributionRecordKind.Start, "") : (AttributionRecordKind.Event, c["Track:".Length..]))
            .ToList();
}

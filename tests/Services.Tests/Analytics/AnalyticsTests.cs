/*
 * Checks how progression events are recorded, kept and uploaded. AnalyticsTests works mostly
 * through the static GameAnalytics, whose client each run sets anew, and reads the queue file that
 * carries events from one run to the next. The upload test builds a queued client directly and
 * gives it a fake uploader. AnalyticsClientContract holds the rules shared by the durable and the
 * in-memory client; its two subclasses supply the client and a common view of its events, so each
 * rule runs against both.
 */
using System.Collections.Concurrent;
using MergeLine.Engine;

namespace MergeLine.Services.Tests;

public class AnalyticsTests : IDisposable
{
    private readonly ServiceRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void EventsAreQueuedDurablyAlsoBeforeInitializeAndSurviveANewRun()
    {
        using (_run.Start())
        {
            Assert.IsType<QueuedAnalyticsClient>(GameAnalytics.Client);
            // Recorded before a build is set, so its build stays empty. The build is stamped when
            // an event is recorded, not when it is read or sent: only the later Fail event carries
            // 1.2.3.
            GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, "Start_Level_2_Wave_1");
            GameAnalytics.SetBuildAllPlatforms("1.2.3");
            GameAnalytics.Initialize();
            _run.Now = _run.Now.AddMinutes(1);
            GameAnalytics.NewProgressionEvent(ProgressionStatus.Fail, "Fail_Level_2_Wave_1");
        }
        using (_run.Start())
        {
            var client = Assert.IsType<QueuedAnalyticsClient>(GameAnalytics.Client);
            // Being initialized belongs to one run, while the pending events come back from the
            // file even before Initialize.
            Assert.False(client.IsInitialized);
            // The local 10:00 is converted on the test machine, so the expected times hold in any
            // time zone.
            var utc = new DateTime(2026, 3, 10, 10, 0, 0, DateTimeKind.Local).ToUniversalTime();
            Assert.Equal(new[]
            {
                new AnalyticsEvent(utc, ProgressionStatus.Start, "Start_Level_2_Wave_1", ""),
                new AnalyticsEvent(utc.AddMinutes(1), ProgressionStatus.Fail, "Fail_Level_2_Wave_1", "1.2.3"),
            }, client.Pending());
        }
        // The file holds one JSON object per line, with times in UTC to the millisecond.
        var lines = File.ReadAllLines(_run.PathOf(QueuedAnalyticsClient.FileName));
        Assert.Equal(2, lines.Length);
        Assert.Matches("""^\{"time":"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z","status":"Start","progression":"Start_Level_2_Wave_1","build":""\}$""", lines[0]);
    }

    [Fact]
    public void ATestClientLastsForItsRunOnly()
    {
        using (_run.Start())
        {
            var memory = new InMemoryAnalyticsClient();
            GameAnalytics.Client = memory;
            GameAnalytics.NewProgressionEvent(ProgressionStatus.Complete, "Level_1_Wave_2");
            Assert.Equal(new[] { (ProgressionStatus.Complete, "Level_1_Wave_2") }, memory.Events);
        }
        // The next start must put the durable client back, or one test's in-memory client would
        // leak into another.
        using (_run.Start())
            Assert.IsType<QueuedAnalyticsClient>(GameAnalytics.Client);
    }

    [Fact]
    public void InitializingCreatesTheQueueFileAndAdImpressionsBringNothing()
    {
        using var host = _run.Start();
        GameAnalytics.Initialize();
        GameAnalytics.SubscribeAdImpressions();
        host.Step(3);
        // Waits for the queued writes, without which the file might not be on disk yet when it is
        // looked for.
        host.FlushWrites();
        Assert.True(File.Exists(_run.PathOf(QueuedAnalyticsClient.FileName)));
        Assert.Empty(((QueuedAnalyticsClient)GameAnalytics.Client).Pending());
    }

    /// <summary>
    /// Records each batch and answers at once with the Accept value, so the test decides whether
    /// the service takes the events.
    /// </summary>
    private sealed class FakeUploader : IEventUploader
    {
        public bool Accept = true;
        public readonly ConcurrentQueue<string> Batches = new();

        public Task<bool> UploadAsync(string jsonArray, CancellationToken cancel)
        {
            Batches.Enqueue(jsonArray);
            return Task.FromResult(Accept);
        }
    }

    [Theory]
    [InlineData(true, 0)]
    [InlineData(false, 3)]
    public async Task SentBatchesLeaveTheQueueAndRefusedOnesStay(bool accept, int left)
    {
        // No engine run here: awaiting on the run's main-loop context would wait for a frame that never comes.
        var uploader = new FakeUploader { Accept = accept };
        using var client = new QueuedAnalyticsClient(_run.DataDir, () => _run.Now, uploader);
        client.SetBuildAllPlatforms("9");
        client.NewProgressionEvent(ProgressionStatus.Start, "Start_Level_1_Wave_1");
        client.NewProgressionEvent(ProgressionStatus.Complete, "Level_1_Wave_1");
        // Two events are queued by now, but nothing may be uploaded before Initialize.
        Assert.Empty(uploader.Batches);

        client.Initialize();
        await client.SendPendingAsync();
        client.NewProgressionEvent(ProgressionStatus.Start, "Start_Level_1_Wave_2");
        await client.SendPendingAsync();

        // An accepted batch leaves the queue, so 0 events remain. Refused events stay for another
        // try: the two from before Initialize and the one after it make 3.
        Assert.Equal(left, client.Pending().Count);
        // Only the first batch is examined, as the number of uploads is not fixed here. It is a
        // JSON array and must hold the second event too, which shows that waiting events travel
        // together.
        var first = Assert.Single(uploader.Batches.Take(1));
        Assert.StartsWith("[{\"time\":", first);
        Assert.Contains("\"progression\":\"Level_1_Wave_1\"", first);
    }

    [Fact]
    public void WithoutAnUploaderEventsStayQueued()
    {
        using var host = _run.Start();
        var client = (QueuedAnalyticsClient)GameAnalytics.Client;
        GameAnalytics.Initialize();
        GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, "Start_Level_1_Wave_1");
        // Without an uploader there is nothing to wait for: the task is complete on return and the
        // event is kept.
        Assert.True(client.SendPendingAsync().IsCompleted);
        Assert.Single(client.Pending());
    }

    [Fact]
    public void AnEventWithoutAProgressionNameIsDroppedWithAWarning()
    {
        using var host = _run.Start();
        // A name of blanks counts as missing. The caller gets no exception; the warning is the
        // only trace of the dropped event.
        GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, " ");
        Assert.Empty(((QueuedAnalyticsClient)GameAnalytics.Client).Pending());
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Warning: An analytics Start event without a progression name", StringComparison.Ordinal));
    }
}

/// <summary>What every analytics client does, the durable one and the in-memory one that game tests use.</summary>
public abstract class AnalyticsClientContract : IDisposable
{
    /// <summary>
    /// Open to subclasses because Make may need its data folder and clock.
    /// </summary>
    protected readonly ServiceRun Run = new();
    private readonly IAnalyticsClient _client;

    /// <summary>
    /// Make is called before a subclass's constructor body runs, so it may only rely on initialized
    /// fields such as Run. xUnit creates the class anew for each test, which gives every test its
    /// own client.
    /// </summary>
    protected AnalyticsClientContract() => _client = Make();

    /// <summary>
    /// The client goes before Run, since the queued one works in Run's data folder. A client that
    /// is not disposable is passed over.
    /// </summary>
    public void Dispose()
    {
        (_client as IDisposable)?.Dispose();
        Run.Dispose();
    }

    protected abstract IAnalyticsClient Make();

    /// <summary>The events the client holds for the service, oldest first.</summary>
    protected abstract IReadOnlyList<(ProgressionStatus status, string progression)> Kept(IAnalyticsClient client);

    [Fact]
    public void ANewClientIsNotStartedHasNoBuildAndHoldsNothing()
    {
        Assert.False(_client.IsInitialized);
        Assert.False(_client.IsSubscribedToAdImpressions);
        Assert.Equal("", _client.Build);
        Assert.Empty(Kept(_client));
    }

    [Fact]
    public void EventsAreKeptInOrderWithTheirStatusAlsoBeforeStartUp()
    {
        _client.NewProgressionEvent(ProgressionStatus.Start, "Start_Level_2_Wave_1");
        _client.Initialize();
        _client.NewProgressionEvent(ProgressionStatus.Fail, "Fail_Level_2_Wave_1");
        _client.NewProgressionEvent(ProgressionStatus.Complete, "Level_2_Wave_1");

        Assert.True(_client.IsInitialized);
        Assert.Equal(new[]
        {
            (ProgressionStatus.Start, "Start_Level_2_Wave_1"),
            (ProgressionStatus.Fail, "Fail_Level_2_Wave_1"),
            (ProgressionStatus.Complete, "Level_2_Wave_1"),
        }, Kept(_client));
    }

    /// <summary>
    /// The missing name must not throw, and the event recorded before it has to survive.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  ")]
    [InlineData(null)]
    public void AnEventWithoutAProgressionNameIsDropped(string? progression)
    {
        _client.NewProgressionEvent(ProgressionStatus.Start, "Start_Level_1_Wave_1");
        _client.NewProgressionEvent(ProgressionStatus.Complete, progression!);
        Assert.Equal(new[] { (ProgressionStatus.Start, "Start_Level_1_Wave_1") }, Kept(_client));
    }

    /// <summary>
    /// A later build replaces the earlier one, and null clears it to an empty string, so Build
    /// never returns null in these cases.
    /// </summary>
    [Theory]
    [InlineData(new[] { "1.2.3" }, "1.2.3")]
    [InlineData(new[] { "1.0", "1.1" }, "1.1")]
    [InlineData(new[] { "1.0", null }, "")]
    public void TheBuildIsTheOneSetLast(string?[] builds, string expected)
    {
        foreach (var b in builds) _client.SetBuildAllPlatforms(b!);
        Assert.Equal(expected, _client.Build);
    }

    [Fact]
    public void ListeningForAdImpressionsIsRememberedAndBringsNoEvent()
    {
        _client.Initialize();
        _client.SubscribeAdImpressions();
        Assert.True(_client.IsSubscribedToAdImpressions);
        Assert.Empty(Kept(_client));
    }
}

public sealed class QueuedAnalyticsClientContract : AnalyticsClientContract
{
    /// <summary>
    /// No uploader is passed, so events stay pending after Initialize and the shared tests can
    /// still read them.
    /// </summary>
    protected override IAnalyticsClient Make() => new QueuedAnalyticsClient(Run.DataDir, () => Run.Now);

    /// <summary>
    /// Leaves out time and build, which the in-memory client's Events do not carry, so both clients
    /// compare alike.
    /// </summary>
    protected override IReadOnlyList<(ProgressionStatus status, string progression)> Kept(IAnalyticsClient client) =>
        ((QueuedAnalyticsClient)client).Pending().Select(e => (e.Status, e.Progression)).ToList();
}

public sealed class InMemoryAnalyticsClientContract : AnalyticsClientContract
{
    protected override IAnalyticsClient Make() => new InMemoryAnalyticsClient();

    protected override IReadOnlyList<(ProgressionStatus status, string progression)> Kept(IAnalyticsClient client) =>
        ((InMemoryAnalyticsClient)client).Events;
}

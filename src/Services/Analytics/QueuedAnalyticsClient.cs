using System.Text;
using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>
/// The real analytics client: every progression event goes to the durable queue
/// analytics-queue.jsonl in the data folder at once, also before <see cref="Initialize"/>.
/// With an uploader, an initialised client sends the queue in batches on a background task and
/// drops what was delivered; without one (the default) events simply stay queued.
/// </summary>
public sealed class QueuedAnalyticsClient : IAnalyticsClient, IDisposable
{
    public const string FileName = "analytics-queue.jsonl";
    public const int BatchSize = 50;

    private readonly Func<DateTime> _clock;
    private readonly IEventUploader? _uploader;
    private readonly ServiceLog _log;
    private readonly object _sendGate = new();
    private readonly CancellationTokenSource _stop = new();
    private Task _sending = Task.CompletedTask;
    private bool _sendRunning;
    private bool _sendAgain;

    /// <param name="dataDir">Folder of the queue file (the run's data folder).</param>
    /// <param name="clock">Local wall-clock time; the engine's clock when not given.</param>
    /// <param name="uploader">Where batches go; none keeps every event queued.</param>
    public QueuedAnalyticsClient(string dataDir, Func<DateTime>? clock = null, IEventUploader? uploader = null)
    {
        _log = ServiceLog.ForCurrentRun();
        _clock = clock ?? (() => Clock.Now);
        _uploader = uploader;
        Queue = new DurableQueue(Path.Combine(dataDir, FileName), _log, EngineRuntime.Current?.Writer);
    }

    public DurableQueue Queue { get; }
    public string Build { get; private set; } = "";
    public bool IsInitialized { get; private set; }
    public bool IsSubscribedToAdImpressions { get; private set; }

    public void SetBuildAllPlatforms(string build) => Build = build ?? "";

    public void Initialize()
    {
        Queue.EnsureExists();
        IsInitialized = true;
        _ = SendPendingAsync();
    }

    public void NewProgressionEvent(ProgressionStatus status, string progression)
    {
        if (string.IsNullOrWhiteSpace(progression))
        {
            _log.Warning($"An analytics {status} event without a progression name was dropped");
            return;
        }
        var e = new AnalyticsEvent(_clock().ToUniversalTime(), status, progression, Build);
        Queue.Append(e.ToJson());
        if (IsInitialized) _ = SendPendingAsync();
    }

    /// <summary>Nothing reports ad impressions in this game; the subscription only records that it was asked for.</summary>
    public void SubscribeAdImpressions() => IsSubscribedToAdImpressions = true;

    /// <summary>Every event still queued, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Pending()
    {
        var list = new List<AnalyticsEvent>();
        foreach (var line in Queue.ReadAll())
            if (AnalyticsEvent.FromJson(line) is { } e) list.Add(e);
        return list;
    }

    /// <summary>
    /// Sends the queue on a background task (never on the main loop) and returns that task; a call
    /// while a pass runs makes the pass go round once more. Does nothing without an uploader or
    /// before <see cref="Initialize"/>.
    /// </summary>
    public Task SendPendingAsync()
    {
        if (_uploader is null || !IsInitialized || _stop.IsCancellationRequested) return Task.CompletedTask;
        lock (_sendGate)
        {
            if (_sendRunning)
            {
                _sendAgain = true;
                return _sending;
            }
            _sendRunning = true;
            _sendAgain = false;
            _sending = Task.Run(SendLoop);
            return _sending;
        }
    }

    private async Task SendLoop()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var batch = Queue.Peek(BatchSize);
                if (batch.Count == 0)
                {
                    lock (_sendGate)
                    {
                        if (!_sendAgain) return;
                        _sendAgain = false;
                    }
                    continue;
                }
                var payload = new StringBuilder("[");
                for (int i = 0; i < batch.Count; i++) payload.Append(i == 0 ? "" : ",").Append(batch[i]);
                payload.Append(']');
                bool delivered = await _uploader!.UploadAsync(payload.ToString(), _stop.Token).ConfigureAwait(false);
                // Kept for the next trigger (the next event or start): no busy retry loop.
                if (!delivered) return;
                Queue.RemoveFirst(batch.Count);
            }
        }
        catch (Exception e)
        {
            // The pass never faults: whatever went wrong, the events stay queued for the next one.
            _log.Warning($"Sending analytics events stopped: {e.Message}; they stay queued");
        }
        finally
        {
            lock (_sendGate) _sendRunning = false;
        }
    }

    public void Dispose() => _stop.Cancel();
}

using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>
/// The real attribution client: session starts and tracked events go to the durable queue
/// attribution-queue.jsonl in the data folder (flushed to disk on every record). Events tracked
/// before the first start are queued as well, as the service's own client does.
/// </summary>
public sealed class QueuedAttributionClient : IAttributionClient
{
    public const string FileName = "attribution-queue.jsonl";
    public const int AppTokenLength = 12;

    private readonly Func<DateTime> _clock;
    private readonly ServiceLog _log;
    private bool _tokenWarned;

    public QueuedAttributionClient(string dataDir, Func<DateTime>? clock = null)
    {
        _log = ServiceLog.ForCurrentRun();
        _clock = clock ?? (() => Clock.Now);
        Queue = new DurableQueue(Path.Combine(dataDir, FileName), _log, EngineRuntime.Current?.Writer);
    }

    public DurableQueue Queue { get; }
    public AttributionConfig? Config { get; private set; }
    public bool IsStarted { get; private set; }

    public void Configure(AttributionConfig config)
    {
        Config = config ?? throw new ArgumentNullException(nameof(config));
        if (config.AppToken.Length != AppTokenLength && !_tokenWarned)
        {
            // The token itself stays out of the log.
            _tokenWarned = true;
            _log.Warning($"The attribution app token should be {AppTokenLength} characters long; the configured one has {config.AppToken.Length}");
        }
    }

    public void Start()
    {
        var config = Config ?? throw new InvalidOperationException("Attribution.Start needs Attribution.Configure first");
        IsStarted = true;
        Queue.Append(new AttributionRecord(_clock().ToUniversalTime(), AttributionRecordKind.Start, "", config.Environment).ToJson());
    }

    public void TrackEvent(string eventToken)
    {
        if (string.IsNullOrWhiteSpace(eventToken))
            throw new ArgumentException("an attribution event needs its event token", nameof(eventToken));
        var env = Config?.Environment ?? AttributionEnvironment.Production;
        Queue.Append(new AttributionRecord(_clock().ToUniversalTime(), AttributionRecordKind.Event, eventToken, env).ToJson());
    }

    /// <summary>Every record still queued, oldest first.</summary>
    public IReadOnlyList<AttributionRecord> Pending()
    {
        var list = new List<AttributionRecord>();
        foreach (var line in Queue.ReadAll())
            if (AttributionRecord.FromJson(line) is { } r) list.Add(r);
        return list;
    }
}

/*
 * Keeps accepted attribution calls in memory under the same argument and order checks as
 * QueuedAttributionClient: Start throws until Configure has run, while TrackEvent needs neither.
 */
namespace MergeLine.Services;

/// <summary>Records every call, for tests.</summary>
public sealed class InMemoryAttributionClient : IAttributionClient
{
    public AttributionConfig? Config { get; private set; }
    /// <summary>
    /// Derived from the count, so it stays true after the first Start; a second only raises Starts
    /// to 2.
    /// </summary>
    public bool IsStarted => Starts > 0;
    public int Starts { get; private set; }
    public List<string> TrackedEvents { get; } = new();

    /// <summary>Every call in order: "Configure", "Start", "Track:TOKEN".</summary>
    public List<string> Calls { get; } = new();

    public void Configure(AttributionConfig config)
    {
        Config = config ?? throw new ArgumentNullException(nameof(config));
        Calls.Add("Configure");
    }

    public void Start()
    {
        if (Config is null) throw new InvalidOperationException("Attribution.Start needs Attribution.Configure first");
        Starts++;
        Calls.Add("Start");
    }

    public void TrackEvent(string eventToken)
    {
        // Checked before anything is recorded, so a rejected token appears in neither list.
        if (string.IsNullOrWhiteSpace(eventToken))
            throw new ArgumentException("an attribution event needs its event token", nameof(eventToken));
        TrackedEvents.Add(eventToken);
        Calls.Add("Track:" + eventToken);
    }
}

namespace MergeLine.Services;

/// <summary>The attribution service: configure, start (again on every return to the foreground), track events by token.</summary>
public interface IAttributionClient
{
    AttributionConfig? Config { get; }
    bool IsStarted { get; }

    void Configure(AttributionConfig config);

    /// <summary>Starts a session with the configuration given last; fails when none was given.</summary>
    void Start();

    void TrackEvent(string eventToken);
}

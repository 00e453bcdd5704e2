namespace MergeLine.Services;

/// <summary>Records every call, for tests.</summary>
public sealed class InMemoryAnalyticsClient : IAnalyticsClient
{
    public List<(ProgressionStatus status, string progression)> Events { get; } = new();

    /// <summary>Every call by name, in order ("SetBuildAllPlatforms:0.1.0", "Initialize", ...).</summary>
    public List<string> Calls { get; } = new();

    public string Build { get; private set; } = "";
    public bool IsInitialized { get; private set; }
    public bool IsSubscribedToAdImpressions { get; private set; }

    public void SetBuildAllPlatforms(string build)
    {
        Build = build ?? "";
        Calls.Add("SetBuildAllPlatforms:" + build);
    }

    public void Initialize()
    {
        IsInitialized = true;
        Calls.Add("Initialize");
    }

    public void NewProgressionEvent(ProgressionStatus status, string progression)
    {
        Calls.Add($"NewProgressionEvent:{status}:{progression}");
        // The real client drops these too: the service has nothing to file them under.
        if (!string.IsNullOrWhiteSpace(progression)) Events.Add((status, progression));
    }

    public void SubscribeAdImpressions()
    {
        IsSubscribedToAdImpressions = true;
        Calls.Add("SubscribeAdImpressions");
    }
}

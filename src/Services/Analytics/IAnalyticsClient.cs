namespace MergeLine.Services;

/// <summary>The analytics service: a build string, start-up, progression events and ad-impression listening.</summary>
public interface IAnalyticsClient
{
    bool IsInitialized { get; }

    /// <summary>The build string set last; empty until one is set.</summary>
    string Build { get; }

    bool IsSubscribedToAdImpressions { get; }

    void SetBuildAllPlatforms(string build);

    void Initialize();

    /// <summary>Records one progression event; events sent before <see cref="Initialize"/> are kept too, one without a progression name is dropped.</summary>
    void NewProgressionEvent(ProgressionStatus status, string progression);

    /// <summary>Listens for ad-impression reports. The game has no ad mediation, so nothing ever arrives.</summary>
    void SubscribeAdImpressions();
}

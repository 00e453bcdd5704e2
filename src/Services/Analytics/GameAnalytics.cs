using System.Diagnostics.CodeAnalysis;
using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>
/// The analytics service as the game and the publisher package call it. The client belongs to
/// the engine run: each new run starts with the durable queue client in its data folder; tests
/// swap in <see cref="InMemoryAnalyticsClient"/> through <see cref="Client"/>.
/// </summary>
public static class GameAnalytics
{
    private static readonly RunState<IAnalyticsClient> Current =
        new(() => new QueuedAnalyticsClient(Application.PersistentDataPath));

    [AllowNull]
    public static IAnalyticsClient Client
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public static bool IsInitialized => Client.IsInitialized;
    public static void SetBuildAllPlatforms(string build) => Client.SetBuildAllPlatforms(build);
    public static void Initialize() => Client.Initialize();
    public static void NewProgressionEvent(ProgressionStatus status, string progression) => Client.NewProgressionEvent(status, progression);
    public static void SubscribeAdImpressions() => Client.SubscribeAdImpressions();
}

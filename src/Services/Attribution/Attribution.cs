using System.Diagnostics.CodeAnalysis;
using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>The attribution service facade; each engine run starts with the durable queue client in its data folder.</summary>
public static class Attribution
{
    private static readonly RunState<IAttributionClient> Current =
        new(() => new QueuedAttributionClient(Application.PersistentDataPath));

    [AllowNull]
    public static IAttributionClient Client
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public static void Configure(AttributionConfig config) => Client.Configure(config);
    public static void Start() => Client.Start();
    public static void TrackEvent(string eventToken) => Client.TrackEvent(eventToken);
}

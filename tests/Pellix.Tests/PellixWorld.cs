using System.Text.Json;
using MergeLine.Engine;
using MergeLine.Services;

namespace MergeLine.Pellix.Tests;

/// <summary>
/// One installation of the game: the package's shipped content (copied, so a test can change a
/// setting), a data folder that outlives single starts, and a clock the test moves.
/// </summary>
public sealed class PellixWorld : IDisposable
{
    public const string GreenLine = "<color=#00FF00>[Pellix SDK] PellixSDK initialized!</color>";

    public PellixWorld()
    {
        // This test host is the composition root: its scenes name the package's scripts.
        TypeRegistry.Register(typeof(global::Pellix.PellixInternalBehaviour).Assembly);
        Content = new ScratchContent().CopyFrom(Path.Combine(AppContext.BaseDirectory, "content"));
    }

    public ScratchContent Content { get; }
    public string DataDir { get; } = Path.Combine(Path.GetTempPath(), "mergeline-pellix-" + Guid.NewGuid().ToString("N"));
    public DateTime Now { get; set; } = new(2026, 3, 10, 10, 0, 0);
    public AppInfo App { get; set; } = AppInfo.Default;

    /// <summary>Replaces fields of the settings asset, keeping the others as shipped.</summary>
    public PellixWorld Setting(string field, object value)
    {
        var path = Path.Combine(Content.Root, "resources/Pellix/Settings.asset.json");
        var fields = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(path))!;
        fields[field] = JsonSerializer.SerializeToElement(value);
        File.WriteAllText(path, JsonSerializer.Serialize(fields));
        return this;
    }

    /// <summary>Replaces the reminder messages with ones titled as given (texts "text of TITLE").</summary>
    public PellixWorld Messages(params string[] titles)
    {
        var list = titles.Select(t => new Dictionary<string, string> { ["_title"] = t, ["_message"] = "text of " + t });
        Content.Write("assets/pellix/NotificationSettings.asset.json",
            JsonSerializer.Serialize(new Dictionary<string, object> { ["$type"] = "NotificationSettings", ["_notifications"] = list }));
        return this;
    }

    public PellixWorld Scene(string name, string json)
    {
        Content.Write($"scenes/{name}.scene.json", json);
        return this;
    }

    /// <summary>A new start of the game on this installation, with recording clients for the outside services
    /// (local notifications keep the real file-backed service unless <paramref name="realClients"/> is false for them too).</summary>
    public PellixRun Start(string scene = "PellixTest", bool realClients = false)
    {
        var host = new HeadlessHost(new RuntimeOptions { ContentRoot = Content.Root, DataDir = DataDir, Clock = () => Now, App = App });
        var run = new PellixRun(host, realClients);
        if (scene.Length > 0) host.LoadScene(scene);
        return run;
    }

    public void Dispose()
    {
        Content.Dispose();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}

/// <summary>One start of the game: the headless host and the recording service clients.</summary>
public sealed class PellixRun : IDisposable
{
    public PellixRun(HeadlessHost host, bool realClients)
    {
        Host = host;
        if (realClients) return;
        GameAnalytics.Client = Analytics;
        MergeLine.Services.Attribution.Client = Attribution;
        SocialMeasurement.Client = Social;
        WebRequests.Requester = Web;
        StoreReview.Service = Review;
    }

    public HeadlessHost Host { get; }
    public InMemoryAnalyticsClient Analytics { get; } = new();
    public InMemoryAttributionClient Attribution { get; } = new();
    public InMemorySocialClient Social { get; } = new();
    public InMemoryWebRequester Web { get; } = new();
    public InMemoryStoreReview Review { get; } = new();

    /// <summary>The package's own lines (with the "[Pellix SDK] " prefix), in order.</summary>
    public List<string> PellixLines => Host.Log.Lines.Where(l => l.Contains("[Pellix SDK]", StringComparison.Ordinal)).ToList();

    /// <summary>Loads a scene now (the package object wakes at once); its scripts start with the next frame.</summary>
    public PellixRun Load(string scene = "PellixTest")
    {
        Host.LoadScene(scene);
        return this;
    }

    /// <summary>Runs the frames the start-up sequence needs.</summary>
    public PellixRun StartUp()
    {
        Host.Step(6);
        return this;
    }

    public void Dispose() => Host.Dispose();
}

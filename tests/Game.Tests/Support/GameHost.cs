using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Scripts;
using MergeLine.Services;

namespace MergeLine.Game.Tests.Support;

/// <summary>The real game content in a headless run, with analytics recorded in memory.</summary>
public sealed class GameHost : IDisposable
{
    private readonly string? _ownedDir;

    /// <param name="dataDir">Share one folder between hosts to test what survives a restart.</param>
    /// <param name="tweak">Changes the loaded content of this run only (the files stay as they are).</param>

    public GameHost(string? dataDir = null, Action<ContentStore>? tweak = null, string? contentRoot = null, int seed = 1)
    {
        // This test host is the composition root: the shipped content names the game's and the publisher package's scripts.
        TypeRegistry.Register(typeof(MergeLine.Scripts.Game).Assembly, typeof(global::Pellix.PellixInternalBehaviour).Assembly, typeof(GameAnalytics).Assembly);
        if (dataDir is null)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "mergeline-game-" + Guid.NewGuid().ToString("N"));
            _ownedDir = dataDir;
        }
        Host = new HeadlessHost(new RuntimeOptions { DataDir = dataDir, ContentRoot = contentRoot, Seed = seed });
        Analytics = new InMemoryAnalyticsClient();
        GameAnalytics.Client = Analytics;
        // The start-up scene's connectivity watch must not reach the network from tests.
        WebRequests.Requester = new InMemoryWebRequester();
        LocalNotifications.Service = new InMemoryNotificationService();
        tweak?.Invoke(Host.Runtime.Content);
    }

    public HeadlessHost Host { get; }
    public InMemoryAnalyticsClient Analytics { get; }
    public string DataDir => Host.DataDir;
    public string SavePath => Path.Combine(DataDir, SaveFile.FileName);

    /// <summary>The save file once the data writer has put every save so far on disk.</summary>
    public string SaveText()
    {
        Host.FlushWrites();
        return File.ReadAllText(SavePath);
    }

    public UI Ui => ServiceRegistry.Get<UI>() ?? throw new InvalidOperationException("no UI root yet");
    public PlayerData Data => ServiceRegistry.Get<BoxSave>()!.Data;
    public MergeLine.Scripts.Game Level => GameObject.FindFirstObjectByType<MergeLine.Scripts.Game>() ?? throw new InvalidOperationException("no level is loaded");
    public World World => ServiceRegistry.Get<World>()!;
    public RuntimeData Runtime => ServiceRegistry.Get<RuntimeData>()!;
    public SceneData Scene => ServiceRegistry.Get<SceneData>()!;
    public StaticData Static => ServiceRegistry.Get<StaticData>()!;

    public static StaticData StaticDataOf(ContentStore content) => content.LoadAsset<StaticData>("assets/config/StaticData");

    /// <summary>Starts from the start-up scene and runs until the first level's menu shows.</summary>
    public GameHost Boot(int maxFrames = 600)
    {
        Host.LoadScene("Boot");
        if (!Host.RunUntil(() => ServiceRegistry.Get<UI>()?.MenuScreen.GameObject.ActiveSelf == true && Level.Pipeline is not null, maxFrames))
            throw new InvalidOperationException("the menu never showed: " + string.Join(Environment.NewLine, Host.Log.Lines.TakeLast(20)));
        return this;
    }

    /// <summary>Opens a level scene directly (no start-up scene) and runs its first frame.</summary>
    public GameHost OpenLevel(string scene = "Level1")
    {
        Host.LoadScene(scene);
        Host.Step();
        return this;
    }

    public void Click(Button button) => Host.Click(button);

    public void Step(int frames = 1) => Host.Step(frames);

    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 300) => Host.RunUntil(condition, maxFrames);

    public Vector2 ScreenOf(Vector3 world) => Host.WorldToScreen(world);

    public List<T> Find<T>() where T : class
    {
        var list = new List<T>();
        GameObject.FindObjectsByType(list);
        return list;
    }

    public void Dispose()
    {
        Host.Dispose();
        if (_ownedDir is not null && Directory.Exists(_ownedDir))
        {
            try { Directory.Delete(_ownedDir, recursive: true); }
            catch (IOException) { /* a leftover temp folder is harmless */ }
        }
    }
}

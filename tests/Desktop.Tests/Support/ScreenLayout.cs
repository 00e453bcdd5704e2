using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Scripts;
using MergeLine.Services;

namespace MergeLine.Desktop.Tests;

/// <summary>
/// Where the first level's controls sit in a window of a given size, read from the shipped content
/// by the headless engine, so the window tests click where a player would see them: PLAY, BUY,
/// the platforms during a wave, and the pause overlay's Resume and Quit.
/// </summary>
public sealed record ScreenLayout(Vector2 Play, Vector2 Buy, IReadOnlyList<Vector2> Platforms, Vector2 Resume, Vector2 Quit)
{
    public static ScreenLayout Of(int width, int height)
    {
        using var tmp = new TempDir();
        using var host = Boot(tmp["data"], width, height);
        var ui = ServiceRegistry.Get<UI>()!;
        var play = ui.MenuScreen.ButtonStart.GetScreenRect().Center;
        // The camera frames the field differently during a wave: the platforms are read there, once it has settled.
        host.StepSeconds(1);
        host.Click(ui.MenuScreen.ButtonStart);
        host.StepSeconds(3);
        var platforms = ServiceRegistry.Get<SceneData>()!.Platforms.Select(p => host.WorldToScreen(p.Transform.Position)).ToList();
        // As the window has it: its settings panel opens from the pause card.
        var pause = new PauseOverlay(host.Runtime.Content, host.Runtime.Log) { OpenSettings = () => { } };
        return new ScreenLayout(play, ui.GameScreen.ButtonSpawn.GetScreenRect().Center, platforms,
            pause.ChoiceRect(PauseOverlay.Choice.Resume)!.Value.Center, pause.ChoiceRect(PauseOverlay.Choice.Quit)!.Value.Center);
    }

    /// <summary>The shipped game in a headless run on a data folder, up to the first level's menu (the outside services in memory).</summary>
    public static HeadlessHost Boot(string dataDir, int width = 540, int height = 960)
    {
        ContentAssemblies.Register();
        var host = new HeadlessHost(new RuntimeOptions { ContentRoot = GameProcess.ShippedContent, DataDir = dataDir, ScreenWidth = width, ScreenHeight = height });
        GameAnalytics.Client = new InMemoryAnalyticsClient();
        WebRequests.Requester = new InMemoryWebRequester();
        LocalNotifications.Service = new InMemoryNotificationService();
        host.LoadScene("Boot");
        if (!host.RunUntil(() => ServiceRegistry.Get<UI>()?.MenuScreen.GameObject.ActiveSelf == true && ServiceRegistry.Get<SceneData>() is not null, 600))
        {
            host.Dispose();
            throw new InvalidOperationException("the first level's menu never showed in the headless run");
        }
        return host;
    }
}

/*
 * Checks when a frame may be skipped, first through a whole headless game and then through the
 * skip timer alone. The first test boots a prepared menu, fingerprints its frames with
 * FrameSignature, and expects equal values until the window size, a press or a wave changes the
 * picture. The second feeds StillFrames invented signatures and clock ticks, so it needs no host
 * and no real waiting.
 */
using System.Diagnostics;
using MergeLine.Desktop.Rendering;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Scripts;

namespace MergeLine.Desktop.Tests.Rendering;

/// <summary>A still menu is not drawn again; anything a player would see move or change is.</summary>
public class StillFrameTests
{
    private static HeadlessHost Menu(TempDir tmp)
    {
        // Both files must exist before Boot, which starts the game on this folder.
        string data = tmp["data"];
        Directory.CreateDirectory(data);
        // A returning player's menu, with towers standing idle and no first-time hints pulsing.
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{\"ints\":{\"HintSeen\":1,\"PanelActive\":1},\"strings\":{}}");
        File.WriteAllText(Path.Combine(data, SaveFile.FileName), "{\"Coins\":40,\"TowerGold\":10,\"Platforms\":[{\"platformdId\":0,\"TowerId\":2},{\"platformdId\":5,\"TowerId\":3}]}");
        var host = ScreenLayout.Boot(data);
        host.StepSeconds(3);
        return host;
    }

    private static ulong Signature(HeadlessHost host) => FrameSignature.Of(host.Runtime, 540, 960);

    [Fact]
    public void TheMenuStandsStillUntilThePointerOrTheGameMovesSomething()
    {
        // The host is declared after the folder, so it is disposed first, before its data is
        // deleted.
        using var tmp = new TempDir();
        using var host = Menu(tmp);
        var ui = ServiceRegistry.Get<UI>()!;
        var play = ui.MenuScreen.ButtonStart.GetScreenRect().Center;

        var towers = new List<Tower>();
        GameObject.FindObjectsByType(towers);
        Assert.Equal(2, towers.Count);
        var still = Signature(host);
        for (int f = 0; f < 30; f++)
        {
            host.Step();
            Assert.Equal(still, Signature(host));
        }
        // Size is part of the signature: one pixel more in width changes it though the scene has
        // not moved.
        Assert.NotEqual(still, FrameSignature.Of(host.Runtime, 541, 960));

        // Pressing PLAY tints it at once.
        host.PointerDown(play);
        host.Step();
        Assert.NotEqual(still, Signature(host));
        host.PointerUp(play);
        host.Step();

        // A wave: the enemies walk, so no two frames are alike.
        Assert.True(host.RunUntil(() => ServiceRegistry.Get<RuntimeData>()!.GameState == GameState.Playing, 60));
        host.StepSeconds(2);
        var seen = new HashSet<ulong>();
        for (int f = 0; f < 20; f++)
        {
            host.Step();
            Assert.True(seen.Add(Signature(host)), $"frame {f} of the wave looked like an earlier one");
        }
    }

    [Fact]
    public void AStillFrameIsDrawnAgainOnlyAfterTheRefreshTime()
    {
        var frames = new StillFrames();
        long t = 1_000_000;
        // Each call advances the shared t, so the steps add up.
        long Later(double seconds) => t += (long)(seconds * Stopwatch.Frequency);

        Assert.True(frames.ShouldDraw(7, t), "the first frame");
        Assert.False(frames.ShouldDraw(7, Later(1.0 / 60)));
        Assert.True(frames.ShouldDraw(8, Later(1.0 / 60)), "a changed frame");
        Assert.False(frames.ShouldDraw(8, Later(StillFrames.RefreshSeconds / 2)));
        // The two halves total the refresh time plus 1 ms since signature 8 was drawn; the skipped
        // frame between them did not restart the wait.
        Assert.True(frames.ShouldDraw(8, Later(StillFrames.RefreshSeconds / 2 + 0.001)), "a still frame after the refresh time");
        Assert.False(frames.ShouldDraw(8, Later(1.0 / 60)));
        Assert.Equal((3, 3), (frames.Drawn, frames.Skipped));
    }
}

using System.Numerics;
using static MergeLine.Desktop.Tests.DataFolder;

namespace MergeLine.Desktop.Tests;

/// <summary>The desktop's keys in the real window, pressed by xdotool in a display of the test's own.</summary>
public sealed class WindowKeysTests
{
    [VirtualDisplayFact(xdotool: true)]
    public void SpaceStartsTheWaveAndBBuysATower()
    {
        using var tmp = new TempDir();
        var data = tmp["data"];
        using var display = new VirtualDisplay();
        using var game = display.StartGame("--data-dir", data);
        var window = display.WaitForWindow(game);
        game.WaitUntil(() => Logged(data, "Scene 'Level1' loaded"), "the first level's menu");

        KeyUntil(display, game, window, "space", () => Queued(data, "Start"), "the wave's start event");
        KeyUntil(display, game, window, "b", () => TowersOnPlatforms(data).Count > 0, "a bought tower");
        Assert.Equal([0], TowersOnPlatforms(data));
    }

    [VirtualDisplayFact(xdotool: true)]
    public void EscPausesAWaveUntilResumeAndQuitEndsTheRunWithZero()
    {
        const int W = 540, H = 960;
        var layout = ScreenLayout.Of(W, H);
        using var tmp = new TempDir();
        var data = tmp["data"];
        using var display = new VirtualDisplay();
        using var game = display.StartGame("--data-dir", data, "--size", $"{W}x{H}");
        var window = display.WaitForWindow(game);
        game.WaitUntil(() => Logged(data, "Scene 'Level1' loaded"), "the first level's menu");
        display.ClickUntil(game, window, layout.Play, () => Queued(data, "Start"), "the wave's start event");
        Thread.Sleep(1000); // the first enemies are on their way

        display.Xdotool("key", "--window", window, "Escape");
        Thread.Sleep(500);
        var first = Shot(display, window, tmp["paused1.png"]);
        Thread.Sleep(1500);
        var second = Shot(display, window, tmp["paused2.png"]);
        Assert.True(first.SameAs(second), "the picture changed while paused: time went on");

        display.Click(window, layout.Resume);
        Thread.Sleep(1000);
        var playing = Shot(display, window, tmp["playing.png"]);
        Assert.False(second.SameAs(playing), "nothing moved after Resume");

        display.Xdotool("key", "--window", window, "Escape");
        Thread.Sleep(300);
        display.Click(window, layout.Quit);
        Assert.Equal(0, game.WaitForExit(30));
    }

    [VirtualDisplayFact(xdotool: true)]
    public void AWindowThePlayerResizedOpensAtThatSizeNextTime()
    {
        using var tmp = new TempDir();
        var data = tmp["data"];
        using (var display = new VirtualDisplay())
        using (var game = display.StartGame("--data-dir", data))
        {
            var window = display.WaitForWindow(game);
            game.WaitUntil(() => Logged(data, "Scene 'Level1' loaded"), "the first level's menu");
            display.Xdotool("windowsize", window, "600", "800");
            Thread.Sleep(500);
            game.Signal(15);
            Assert.Equal(0, game.WaitForExit());
        }

        var next = GameProcess.RunInVirtualDisplay(new Dictionary<string, string?>(), "--frames", "5", "--screenshot", tmp["next.png"], "--data-dir", data);
        Assert.True(next.ExitCode == 0, next.ToString());
        var picture = Picture.Load(tmp["next.png"]);
        Assert.Equal((600, 800), (picture.Width, picture.Height));
    }

    private static void KeyUntil(VirtualDisplay display, RunningGame game, string window, string key, Func<bool> took, string what) =>
        display.PressUntil(game, () => display.Xdotool("key", "--window", window, key), took, what, $"10 presses of {key}");

    // The window's pixels as the X server shows them (imagemagick's import).
    private static Picture Shot(VirtualDisplay display, string window, string path)
    {
        display.Run("import", "-window", window, path);
        return Picture.Load(path);
    }
}

internal static class RectangleCentre
{
    public static Vector2 Center(this Raylib_cs.Rectangle r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);
}

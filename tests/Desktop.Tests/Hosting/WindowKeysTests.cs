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
        var shots = tmp["shots"];
        Directory.CreateDirectory(shots);
        using var display = new VirtualDisplay();
        using var game = display.StartGame("--data-dir", data, "--size", $"{W}x{H}");
        var window = display.WaitForWindow(game);
        game.WaitUntil(() => Logged(data, "Scene 'Level1' loaded"), "the first level's menu");
        display.ClickUntil(game, window, layout.Play, () => Queued(data, "Start"), "the wave's start event");
        display.ShotUntil(game, window, shots, (shot, before) => before is not null && !shot.SameAs(before), "the field moving (the first enemies on their way)");

        // From the first frame that shows the overlay on, the picture stands: a shot takes the game
        // several frames, in which a running field would move.
        display.Xdotool("key", "--window", window, "Escape");
        var paused = display.ShotUntil(game, window, shots, (shot, _) => PauseShown(shot, layout), "the pause overlay");
        for (int i = 0; i < 3; i++)
            Assert.True(display.Shot(window, Path.Combine(shots, $"paused-{i}.png")).SameAs(paused), "the picture changed while paused: time went on");

        display.Click(window, layout.Resume);
        display.ShotUntil(game, window, shots, (shot, before) => !PauseShown(shot, layout) && before is not null && !PauseShown(before, layout) && !shot.SameAs(before) && !shot.SameAs(paused),
            "the field moving again after Resume");

        display.Xdotool("key", "--window", window, "Escape");
        display.ShotUntil(game, window, shots, (shot, _) => PauseShown(shot, layout), "the pause overlay");
        display.Click(window, layout.Quit);
        Assert.Equal(0, game.WaitForExit(30));
    }

    [VirtualDisplayFact(xdotool: true)]
    public void AWindowThePlayerResizedOpensAtThatSizeNextTime()
    {
        using var tmp = new TempDir();
        var data = tmp["data"];
        var shots = tmp["shots"];
        Directory.CreateDirectory(shots);
        using (var display = new VirtualDisplay())
        using (var game = display.StartGame("--data-dir", data))
        {
            var window = display.WaitForWindow(game);
            game.WaitUntil(() => Logged(data, "Scene 'Level1' loaded"), "the first level's menu");
            display.Xdotool("windowsize", window, "600", "800");
            // The pause overlay is laid out on the size the game has taken: its Quit button where a
            // 600x800 window has it shows the game saw the resize.
            display.Xdotool("key", "--window", window, "Escape");
            display.ShotUntil(game, window, shots, (shot, _) => PauseShown(shot, ScreenLayout.Of(600, 800)), "the pause overlay laid out for 600x800");
            game.Signal(15);
            Assert.Equal(0, game.WaitForExit());
        }

        var next = GameProcess.RunInVirtualDisplay(new Dictionary<string, string?>(), "--frames", "5", "--screenshot", tmp["next.png"], "--data-dir", data);
        Assert.True(next.ExitCode == 0, next.ToString());
        var picture = Picture.Load(tmp["next.png"]);
        Assert.Equal((600, 800), (picture.Width, picture.Height));
    }

    /// <summary>
    /// The condition must look at something the game writes, since xdotool does not report whether
    /// the game acted on a key.
    /// </summary>
    private static void KeyUntil(VirtualDisplay display, RunningGame game, string window, string key, Func<bool> took, string what) =>
        display.PressUntil(game, () => display.Xdotool("key", "--window", window, key), took, what, $"10 presses of {key}");

    // The overlay's Quit button, red, in a window of this size: judged left of its label, clear of the rounded ends.
    // The Quit button's face (content/prefabs/ui/Pause, #FF6B6B under the button's shading), left of its label.
    private static readonly Raylib_cs.Color QuitRed = new(242, 110, 110, 255);

    private static bool PauseShown(Picture shot, ScreenLayout layout) =>
        shot.ShareUnlike(QuitRed, (int)(layout.Quit.X - 110), (int)layout.Quit.Y, 3) < 0.1;
}

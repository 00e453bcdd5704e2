using static MergeLine.Desktop.Tests.DataFolder;

namespace MergeLine.Desktop.Tests;

/// <summary>
/// The pointer in the real window, driven by xdotool in a display of the test's own. A click from
/// xdotool sends the press and the release together, as a touchpad's tap does; the game runs at a
/// few frames a second so that a whole drag also falls between two frames.
/// </summary>
public sealed class WindowInputTests
{
    private const int Width = 540, Height = 960;

    [VirtualDisplayFact(xdotool: true)]
    public void InstantClicksOnPlayAndBuyStartTheWaveAndBuyATowerAndADragBetweenTwoFramesMovesIt()
    {
        var layout = ScreenLayout.Of(Width, Height);
        using var tmp = new TempDir();
        var data = tmp["data"];
        using var display = new VirtualDisplay();
        using var game = display.StartGame("--data-dir", data, "--size", $"{Width}x{Height}", "--fps", "8");
        var window = display.WaitForWindow(game);
        game.WaitUntil(() => Logged(data, "Scene 'Level1' loaded"), "the first level's menu");

        display.ClickUntil(game, window, layout.Play, () => Queued(data, "Start"), "the wave's start event");
        display.ClickUntil(game, window, layout.Buy, () => TowersOnPlatforms(data).Count > 0, "a bought tower");
        Assert.Equal([0], TowersOnPlatforms(data));

        // A move is saved with the next purchase: the second tower takes the first free platform,
        // which is the first one again only if the drag moved the tower away.
        int target = layout.Platforms.Count - 1;
        display.WaitForPlatformsStill(game, window, layout, tmp.Path);
        display.Drag(window, layout.Platforms[0], layout.Platforms[target]);
        display.ClickUntil(game, window, layout.Buy, () => TowersOnPlatforms(data).Count > 1, "a second bought tower");
        Assert.Equal([0, target], TowersOnPlatforms(data).Order());
    }
}

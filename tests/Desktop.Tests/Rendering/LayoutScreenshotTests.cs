using Raylib_cs;

namespace MergeLine.Desktop.Tests;

/// <summary>
/// The game in a real window, portrait and landscape, between waves and during one: the frames the
/// README shows (docs/screen-*.png are made by the same runs). The field fills the middle, and a
/// wide window shows land and trees beside it, never a band of empty sky.
/// </summary>
public sealed class LayoutScreenshotTests
{
    // Level 1's sky behind the field.
    private static readonly Color Sky = new(0x8F, 0xD3, 0xF4, 255);

    [WindowTheory]
    [InlineData(540, 960)]
    [InlineData(1200, 700)]
    [InlineData(1920, 1080)]
    public void TheMenuWithUpgradesAndAWaveInPlayDrawTheFieldInEveryWindowShape(int width, int height)
    {
        using var tmp = new TempDir();
        var menuData = tmp["menu"];
        Directory.CreateDirectory(menuData);
        // Between waves with the upgrade cards up and towers of several tiers on the field.
        File.WriteAllText(Path.Combine(menuData, "prefs.json"), "{\"ints\":{\"HintSeen\":1,\"PanelActive\":1},\"strings\":{}}");
        File.WriteAllText(Path.Combine(menuData, "PlayerData.json"),
            "{\"Coins\":120,\"Diamonds\":25,\"LevelWave\":1,\"TowerGold\":17,\"Platforms\":[" +
            string.Join(",", new[] { 4, 3, 5, 3, 2, 1, 2, 1 }.Select((t, i) => "{\"platformdId\":" + i + ",\"TowerId\":" + t + "}")) + "]}");
        var size = $"{width}x{height}";

        var menuShot = tmp[$"screen-menu-{size}.png"];
        var menu = GameProcess.RunWindowed("--size", size, "--frames", "90", "--screenshot", menuShot, "--data-dir", menuData);
        Assert.True(menu.ExitCode == 0, menu.ToString());
        AssertFieldDrawn(menuShot, width, height);

        var waveShot = tmp[$"screen-wave-{size}.png"];
        var wave = GameProcess.RunWindowed("--size", size, "--frames", "700", "--autoplay", "simple", "--screenshot", waveShot, "--data-dir", tmp["wave"]);
        Assert.True(wave.ExitCode == 0, wave.ToString());
        AssertFieldDrawn(waveShot, width, height);
    }

    private static void AssertFieldDrawn(string path, int width, int height)
    {
        var picture = Picture.Load(path);
        Assert.Equal((width, height), (picture.Width, picture.Height));
        Assert.True(picture.DistinctColours() > 300, $"{Path.GetFileName(path)} has only {picture.DistinctColours()} colours");
        // The middle of the screen, between the bars, is the field, not the sky around it.
        double field = picture.ShareUnlike(Sky, width / 2, height / 2, height / 10);
        Assert.True(field > 0.5, $"only {field:P0} of the middle of {Path.GetFileName(path)} shows the field");
        // Beside the field, down from the top bar, the scenery: ground, trees, not the sky.
        foreach (int x in new[] { width / 10, width * 9 / 10 })
        {
            double land = picture.ShareUnlike(Sky, x, height * 3 / 5, height / 12);
            Assert.True(land > 0.9, $"only {land:P0} beside the field at x {x} of {Path.GetFileName(path)} shows land");
        }
    }
}

/// <summary>A table of cases that open the game's window; skipped, with the reason, where no window can open (except on CI).</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Available && !Display.IsCi) Skip = Display.Missing;
    }
}

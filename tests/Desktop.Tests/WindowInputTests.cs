using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace MergeLine.Desktop.Tests;

/// <summary>
/// The pointer in the real window, driven by xdotool in a display of the test's own. A click from
/// xdotool sends the press and the release together, as a touchpad's tap does; the game runs at a
/// few frames a second so that a whole drag also falls between two frames.
/// </summary>
public sealed class WindowInputTests
{
    private const int Width = 540, Height = 960;

    [VirtualDisplayFact]
    public void InstantClicksOnPlayAndBuyStartTheWaveAndBuyATowerAndADragBetweenTwoFramesMovesIt()
    {
        var layout = ScreenLayout.Of(Width, Height);
        using var tmp = new TempDir();
        using var display = new VirtualDisplay();
        using var game = display.StartGame("--data-dir", tmp["data"], "--size", $"{Width}x{Height}", "--fps", "8");
        var window = display.WaitForWindow(game);
        game.WaitUntil(() => Logged(tmp["data"], "Scene 'Level1' loaded"), "the first level's menu");
        Thread.Sleep(500);

        Click(display, window, layout.Play);
        game.WaitUntil(() => Queued(tmp["data"], "Start"), "the wave's start event");

        Click(display, window, layout.Buy);
        game.WaitUntil(() => TowersOnPlatforms(tmp["data"]).SequenceEqual([0]), "a bought tower on the first platform");

        // Press on the tower, move to the last platform and let go, in one xdotool run: well inside one frame.
        int target = layout.Platforms.Count - 1;
        display.Xdotool([.. Move(window, layout.Platforms[0]), "mousedown", "1", .. Move(window, layout.Platforms[target]), "mouseup", "1"]);
        Thread.Sleep(600);
        Click(display, window, layout.Buy);
        game.WaitUntil(() => TowersOnPlatforms(tmp["data"]).Order().SequenceEqual([0, target]), "the dragged tower on the last platform and a new one on the first");
    }

    private static void Click(VirtualDisplay display, string window, Vector2 at) =>
        display.Xdotool([.. Move(window, at), "click", "1"]);

    private static string[] Move(string window, Vector2 at) =>
        ["mousemove", "--window", window, Px(at.X), Px(at.Y)];

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);

    private static bool Logged(string dataDir, string line) =>
        ReadShared(Path.Combine(dataDir, "Player.log")).Contains(line, StringComparison.Ordinal);

    private static bool Queued(string dataDir, string status) =>
        ReadShared(Path.Combine(dataDir, "analytics-queue.jsonl")).Contains(status, StringComparison.Ordinal);

    private static List<int> TowersOnPlatforms(string dataDir)
    {
        var text = ReadShared(Path.Combine(dataDir, "PlayerData.json"));
        if (text.Length == 0) return [];
        using var doc = JsonDocument.Parse(text);
        var placed = new List<int>();
        foreach (var slot in doc.RootElement.GetProperty("Platforms").EnumerateArray())
            if (slot.GetProperty("TowerId").GetInt32() != 0) placed.Add(slot.GetProperty("platformdId").GetInt32()); // 0: an empty slot
        return placed;
    }

    private static string ReadShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }
}

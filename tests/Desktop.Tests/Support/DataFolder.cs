using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace MergeLine.Desktop.Tests;

/// <summary>What a running game has written to its data folder, read while the game may still be writing it.</summary>
public static class DataFolder
{
    public static bool Logged(string dataDir, string line) =>
        ReadShared(Path.Combine(dataDir, "Player.log")).Contains(line, StringComparison.Ordinal);

    /// <summary>Whether the analytics queue holds a progression event of this status ("Start", "Complete", "Fail").</summary>
    public static bool Queued(string dataDir, string status) =>
        ReadShared(Path.Combine(dataDir, "analytics-queue.jsonl")).Contains($"\"status\":\"{status}\"", StringComparison.Ordinal);

    /// <summary>The platforms the save file puts a tower on.</summary>
    public static List<int> TowersOnPlatforms(string dataDir)
    {
        var text = ReadShared(Path.Combine(dataDir, "PlayerData.json"));
        if (text.Length == 0) return [];
        using var doc = JsonDocument.Parse(text);
        var placed = new List<int>();
        foreach (var slot in doc.RootElement.GetProperty("Platforms").EnumerateArray())
            if (slot.GetProperty("TowerId").GetInt32() != 0) placed.Add(slot.GetProperty("platformdId").GetInt32()); // 0: an empty slot
        return placed;
    }

    public static string ReadShared(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(stream).ReadToEnd();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }
}

/// <summary>xdotool's pointer in the game's window, at window pixels.</summary>
public static class WindowPointerMoves
{
    public static void Click(this VirtualDisplay display, string window, Vector2 at) =>
        display.Xdotool([.. Move(window, at), "click", "1"]);

    /// <summary>
    /// Clicks until the game shows it took the click: a screen that has just appeared holds
    /// presses back for a moment, and the test cannot see when that moment ends.
    /// </summary>
    public static void ClickUntil(this VirtualDisplay display, RunningGame game, string window, Vector2 at, Func<bool> took, string what) =>
        display.PressUntil(game, () => display.Click(window, at), took, what, $"10 clicks at {at}");

    /// <summary>
    /// Presses (a click, a key) until the game shows it took one, up to ten times; fails at once,
    /// with the game's output, when the game ends first.
    /// </summary>
    public static void PressUntil(this VirtualDisplay display, RunningGame game, Action press, Func<bool> took, string what, string presses)
    {
        for (int attempt = 0; attempt < 10; attempt++)
        {
            press();
            if (game.TryWaitUntil(took, what, TimeSpan.FromSeconds(1.5))) return;
        }
        throw new TimeoutException($"{what} did not happen after {presses}\n{game.Output}");
    }

    /// <summary>
    /// Presses on <paramref name="from"/>, moves to <paramref name="to"/> and lets go, all in one
    /// xdotool run: well inside one frame of a slow game. The window hands the game its pointer
    /// events in order, so whatever is pressed next is seen after this drop.
    /// </summary>
    /// <summary>
    /// Waits until the platforms stand still on screen (two shots in a row agree around them): the
    /// camera eases into a new framing when the screen changes (the hint goes, the wave starts), and
    /// a press made meanwhile lands beside where the platforms will settle.
    /// </summary>
    public static void WaitForPlatformsStill(this VirtualDisplay display, RunningGame game, string window, ScreenLayout layout, string folder)
    {
        int x0 = (int)layout.Platforms.Min(p => p.X) - 60, x1 = (int)layout.Platforms.Max(p => p.X) + 60;
        int y0 = (int)layout.Platforms.Min(p => p.Y) - 60, y1 = (int)layout.Platforms.Max(p => p.Y) + 60;
        display.ShotUntil(game, window, folder, (shot, before) => before is not null && shot.SameIn(before, x0, y0, x1, y1), "the platforms standing still");
    }

    public static void Drag(this VirtualDisplay display, string window, Vector2 from, Vector2 to) =>
        display.Xdotool([.. Move(window, from), "mousedown", "1", .. Move(window, to), "mouseup", "1"]);

    public static string[] Move(string window, Vector2 at) =>
        ["mousemove", "--window", window, Px(at.X), Px(at.Y)];

    private static string Px(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
}

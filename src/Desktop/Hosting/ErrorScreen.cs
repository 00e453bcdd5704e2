using MergeLine.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace MergeLine.Desktop;

/// <summary>
/// What the player sees when a scene cannot be played: a plain screen that says what failed,
/// where, and that Player.log has the details. It stays until the window is closed.
/// </summary>
internal static class ErrorScreen
{
    /// <summary>The console lines of a failed scene; the exit code of the run.</summary>
    public static int Report(EngineRuntime rt, SceneFailure failure, TextWriter error, bool bugReport = true)
    {
        error.WriteLine("error: " + failure.Message);
        error.WriteLine($"       details are in {LogPath(rt)}");
        if (bugReport) BugReport.WriteAndTell(rt, failure.Message + (failure.Error is { } e ? "\n\n" + e : ""), error);
        return ExitCodes.Failure;
    }

    /// <summary>Shows the failure in the window until it is closed (or the frame limit is reached); always exit code 1.</summary>
    /// <param name="bugReport">False for content that the check refused: the list says everything, no run stopped.</param>
    public static int Show(EngineRuntime rt, SceneFailure failure, LaunchOptions options, int framesSoFar, bool autoplay, TextWriter error, bool bugReport = true)
    {
        Report(rt, failure, error, bugReport);
        // The autoplayer has no one to read the screen: it ends at once.
        if (autoplay) return ExitCodes.Failure;
        var lines = Lines(rt, failure);
        int frames = framesSoFar;
        while (!Raylib.WindowShouldClose() && !Interrupts.Interrupted)
        {
            Raylib.BeginDrawing();
            Draw(lines);
            frames++;
            bool last = options.Frames is { } limit && frames >= limit;
            if (last && options.Screenshot is { } path) WindowRun.SaveScreenshot(rt, path, error);
            Raylib.EndDrawing();
            if (last) break;
        }
        return ExitCodes.Failure;
    }

    private static string LogPath(EngineRuntime rt) => Path.Combine(rt.DataDir, LogSink.FileName);

    private static List<(string Text, bool Title)> Lines(EngineRuntime rt, SceneFailure failure)
    {
        var lines = new List<(string, bool)> { ("Merge Line cannot go on", true), ($"The scene '{failure.Scene}' cannot be played.", false), ("", false), ("What failed:", false), (failure.Problem, false) };
        if (failure.Where is { } where) lines.AddRange([("", false), ("Where:", false), (where, false)]);
        lines.AddRange([("", false), ("The details are in", false), (LogPath(rt), false), ("", false), ("Close the window to quit.", false)]);
        return lines;
    }

    private static void Draw(List<(string Text, bool Title)> lines)
    {
        int width = Raylib.GetScreenWidth();
        int margin = Math.Max(12, width / 20);
        int size = Math.Clamp(width / 30, 12, 24);
        Raylib.ClearBackground(new Color(24, 26, 32, 255));
        int y = margin;
        foreach (var (text, title) in lines)
        {
            int fontSize = title ? size * 3 / 2 : size;
            var colour = title ? new Color(240, 110, 90, 255) : new Color(230, 230, 230, 255);
            foreach (var row in Wrap(text, fontSize, width - 2 * margin))
            {
                Raylib.DrawText(row, margin, y, fontSize, colour);
                y += fontSize + fontSize / 2;
            }
            if (text.Length == 0) y += size / 2;
        }
    }

    // Paths and JSON paths have no spaces, so a word too long for a row is cut where it overflows.
    private static IEnumerable<string> Wrap(string text, int fontSize, int maxWidth)
    {
        var row = "";
        foreach (var word in text.Split(' '))
        {
            var candidate = row.Length == 0 ? word : row + " " + word;
            if (Raylib.MeasureText(candidate, fontSize) <= maxWidth) { row = candidate; continue; }
            if (row.Length > 0) yield return row;
            row = word;
            while (row.Length > 1 && Raylib.MeasureText(row, fontSize) > maxWidth)
            {
                int cut = row.Length - 1;
                while (cut > 1 && Raylib.MeasureText(row[..cut], fontSize) > maxWidth) cut--;
                yield return row[..cut];
                row = row[cut..];
            }
        }
        if (row.Length > 0 || text.Length == 0) yield return row;
    }
}

using System.Globalization;
using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>
/// When a run stops on an error: one folder under bug-reports/ in the data folder with what a
/// developer needs to see it happen again (the log, the save, the preferences, the replay up to the
/// error) and a note of what failed.
/// </summary>
internal static class BugReport
{
    public const string FolderName = "bug-reports";

    /// <summary>Writes the folder and tells the player where it is, under the error lines already printed.</summary>
    public static string? WriteAndTell(EngineRuntime rt, string failure, TextWriter error)
    {
        var dir = Write(rt, failure, error);
        if (dir is not null) error.WriteLine($"       a bug report (log, save, preferences, replay) is in {dir}");
        return dir;
    }

    /// <summary>Writes the folder and returns its path; null (and one line on <paramref name="error"/>) when it cannot be written.</summary>
    public static string? Write(EngineRuntime rt, string failure, TextWriter error)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var dir = Path.Combine(rt.DataDir, FolderName, stamp);
        for (int n = 2; Directory.Exists(dir); n++) dir = Path.Combine(rt.DataDir, FolderName, $"{stamp}-{n}");
        try
        {
            Directory.CreateDirectory(dir);
            ReplayRun.Active?.Flush();
            rt.FlushWrites(); // the report holds the files as the game last wrote them
            var files = ReplayRun.StateFiles(rt.DataDir).Select(Path.GetFileName).ToList();
            files.Add("Player.log");
            files.Add(ReplayRun.CurrentFile);
            foreach (var name in files)
            {
                var source = Path.Combine(rt.DataDir, name!);
                if (File.Exists(source) && AtomicFile.LinkTarget(source) is null) AtomicFile.WriteAllBytes(Path.Combine(dir, name!), AtomicFile.ReadAllBytes(source));
            }
            AtomicFile.WriteAllText(Path.Combine(dir, "about.txt"), string.Join('\n',
                $"{rt.App.ProductName} {rt.App.Version} stopped after frame {rt.Time.FrameCount} at {DateTime.Now.ToString("u", CultureInfo.InvariantCulture)}",
                $"command line: {RunHeader.CommandLineText()}",
                $"system: {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}",
                "",
                failure,
                "",
                $"To see it again: MergeLine --replay {ReplayRun.CurrentFile} (from this folder), headless or in the window.",
                ""));
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"       (no bug report: cannot write {dir}: {e.Message})");
            return null;
        }
    }
}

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

    // The reports' folder follows the data folder's rules: a link in its place is replaced by a real
    // folder (its target left alone), and anything else that is not a folder is moved aside.
    private static string? ClaimFolder(string root)
    {
        var kind = RegularFile.Probe(root).Kind;
        if (kind is FileKind.Missing or FileKind.Directory) return null;
        if (kind == FileKind.Link)
        {
            var target = AtomicFile.LinkTarget(root) ?? "?";
            File.Delete(root);
            Directory.CreateDirectory(root);
            return $"{FolderName} was a link to {target}; replaced it with a folder of its own (the link's target is left alone)";
        }
        var aside = AtomicFile.MoveAside(root, "not-a-folder");
        Directory.CreateDirectory(root);
        return $"{FolderName} was {FileProbe.Describe(kind)}; moved it to {Path.GetFileName(aside)} and made a folder in its place";
    }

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
        var root = Path.Combine(rt.DataDir, FolderName);
        var dir = Path.Combine(root, stamp);
        try
        {
            if (ClaimFolder(root) is { } notice) rt.Log.Warning(notice);
            for (int n = 2; RegularFile.Probe(dir).Kind != FileKind.Missing; n++) dir = Path.Combine(root, $"{stamp}-{n}");
            Directory.CreateDirectory(dir);
            ReplayRun.Active?.Flush();
            rt.FlushWrites(); // the report holds the files as the game last wrote them
            var files = ReplayRun.StateFiles(rt.DataDir).Select(Path.GetFileName).ToList();
            files.Add(LogSink.FileName);
            files.Add(ReplayRun.CurrentFile);
            var left = new List<string>();
            foreach (var name in files)
            {
                var source = Path.Combine(rt.DataDir, name!);
                if (RegularFile.Probe(source).Kind == FileKind.Missing) continue;
                try { AtomicFile.WriteAllBytes(Path.Combine(dir, name!), AtomicFile.ReadAllBytes(source)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { left.Add($"{name}: {Excerpt.Of(e.Message)}"); }
            }
            string[] about =
            [
                $"{rt.App.ProductName} {rt.App.Version} stopped after frame {rt.Time.FrameCount} at {DateTime.Now.ToString("u", CultureInfo.InvariantCulture)}",
                $"command line: {RunHeader.CommandLineText()}",
                $"system: {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, .NET {Environment.Version}",
                "",
                failure,
                "",
                $"To see it again: MergeLine --replay {ReplayRun.CurrentFile} (from this folder), headless or in the window.",
                .. (left.Count == 0 ? [] : new[] { "", "Left out:" }.Concat(left)),
                "",
            ];
            AtomicFile.WriteAllText(Path.Combine(dir, "about.txt"), string.Join('\n', about));
            return dir;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"       (no bug report: cannot write {dir}: {e.Message})");
            return null;
        }
    }
}

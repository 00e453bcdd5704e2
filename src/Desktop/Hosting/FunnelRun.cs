/*
 * Gathers the analytics queues of the given data folders into one Funnel and prints its table and
 * chart. A given folder is either a player's own data folder or a parent whose direct subfolders
 * are players. The first folder that is missing, holds no queue or cannot be read ends the run
 * with a failure before anything reaches the output, so a partial funnel is not shown.
 */
using MergeLine.Autoplay;
using MergeLine.Engine;
using MergeLine.Services;

namespace MergeLine.Desktop;

/// <summary>--funnel: where players start, complete and fail each wave, from the analytics queues of data folders.</summary>
internal static class FunnelRun
{
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        var funnel = new Funnel();
        foreach (var dir in options.DataDirs)
        {
            var full = Path.GetFullPath(dir);
            if (!Directory.Exists(full))
            {
                error.WriteLine($"error: the data folder '{full}' does not exist.");
                return ExitCodes.Failure;
            }
            // A folder of data folders (the lab's) counts each one as a player.
            var folders = File.Exists(Path.Combine(full, QueuedAnalyticsClient.FileName))
                ? [full]
                : Directory.EnumerateDirectories(full).Where(d => File.Exists(Path.Combine(d, QueuedAnalyticsClient.FileName))).Order(StringComparer.Ordinal).ToList();
            // A folder with a queue of its own counts as one player and its subfolders are not
            // looked at; otherwise the search goes one level down, in ordinal order so that the
            // file system's order does not matter.
            if (folders.Count == 0)
            {
                error.WriteLine($"error: '{full}' holds no {QueuedAnalyticsClient.FileName}, nor do the folders in it.");
                return ExitCodes.Failure;
            }
            foreach (var folder in folders)
            {
                var queue = Path.Combine(folder, QueuedAnalyticsClient.FileName);
                try { funnel.AddFolder(AtomicFile.ReadAllText(queue).Split('\n')); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    error.WriteLine($"error: cannot read {queue}: {e.Message}");
                    return ExitCodes.Failure;
                }
            }
        }
        output.WriteLine($"Funnel of {funnel.Folders} data folder{(funnel.Folders == 1 ? "" : "s")}: {funnel.Events} wave events"
            + (funnel.Skipped > 0 ? $" ({funnel.Skipped} other or unreadable lines left out)" : ""));
        output.WriteLine();
        // Queues without a wave start are a valid answer, so this exits with Ok and skips the
        // empty table and chart.
        if (funnel.Rows.Count == 0)
        {
            output.WriteLine("No wave was started in these folders.");
            return ExitCodes.Ok;
        }
        output.Write(funnel.Table());
        output.WriteLine();
        output.Write(funnel.Chart());
        return ExitCodes.Ok;
    }
}

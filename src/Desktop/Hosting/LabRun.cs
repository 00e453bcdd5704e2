/*
 * Plays each strategy with each seed by starting this program again as a child process, then
 * merges the children's JSON reports into one. Run reads the scene list, builds the plan and hands
 * its entries to parallel workers; Play runs one game and returns either its report or the reason
 * there is none. Separate processes and data folders keep the games from sharing state. The merged
 * report is written after the last worker is done, and not at all after an interrupt.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text.Json;
using MergeLine.Autoplay;
using MergeLine.Engine;
using MergeLine.Scripts;

namespace MergeLine.Desktop;

/// <summary>
/// --lab: every strategy over --seeds seeds, each game a headless autoplay process of its own in
/// its own data folder, --jobs at a time, then one report over all of them.
/// </summary>
internal static class LabRun
{
    private const int DefaultSeeds = 5;
    /// <summary>
    /// Limits one game, not the whole lab.
    /// </summary>
    private static readonly TimeSpan GameTimeout = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Expects options.Report to be set. Returns Ok when each planned game delivered a report.
    /// </summary>
    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        var root = Session.ResolveContentRoot(options, error);
        if (root is null) return ExitCodes.Failure;
        var scenes = CampaignScenes(root, error);
        if (scenes is null) return ExitCodes.Failure;
        // Trims the scene list for the merged report; Play passes the same cap to the children as
        // --levels.
        if (options.Levels is int cap) scenes = scenes.Take(cap).ToList();

        int seedCount = options.Seeds ?? DefaultSeeds;
        int jobs = options.Jobs ?? Environment.ProcessorCount;
        var seeds = Enumerable.Range(0, seedCount).ToList();
        // Grouped by strategy, seeds counting from 0 within each: with 5 seeds, index 7 is the
        // second strategy with seed 2.
        var plan = LabReport.Strategies.SelectMany(s => seeds.Select(seed => (strategy: s, seed))).ToList();

        // Kept where --data-dir says (for --funnel), else in a temporary folder removed at the end.
        bool keep = options.DataDir is not null;
        var folder = Path.GetFullPath(options.DataDir ?? Path.Combine(Path.GetTempPath(), "mergeline-lab-" + Guid.NewGuid().ToString("N")));
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot create the lab's folder {folder}: {e.Message}");
            return ExitCodes.Failure;
        }
        output.WriteLine($"lab: {plan.Count} games ({LabReport.Strategies.Length} strategies x {seedCount} seeds, levels 1 to {scenes.Count}), {jobs} at a time");
        var progress = new Progress(plan.Count, output);
        // Ctrl+C reaches the games too, and they stop early: what they leave is no finding.
        Session.CatchInterrupt();
        // Each worker fills just the slot of its own plan index, so the array needs no lock and
        // keeps the plan's order whichever game ends first.
        var games = new LabGame[plan.Count];
        try
        {
            Parallel.For(0, plan.Count, new ParallelOptions { MaxDegreeOfParallelism = jobs }, i =>
            {
                var (strategy, seed) = plan[i];
                // After an interrupt the remaining entries are filled in without starting a
                // process, so the loop drains quickly.
                if (Session.Interrupted)
                {
                    games[i] = new LabGame(strategy, seed, null, "not played: the lab was interrupted");
                    return;
                }
                games[i] = Play(strategy, seed, Path.Combine(folder, $"{LabReport.Name(strategy)}-seed{seed}"), options);
                progress.Done();
            });
        }
        finally
        {
            // Play has already read the reports into memory, so the folder can go before the
            // merged report is written. The finally also covers an exception from the loop.
            if (!keep) TryDelete(folder);
        }
        if (Session.Interrupted)
        {
            error.WriteLine("error: the lab was interrupted; no report was written.");
            return ExitCodes.Failure;
        }
        var version = AppInfo.FromAssembly(Assembly.GetEntryAssembly() ?? typeof(LabRun).Assembly).Version;
        var report = new LabReport(scenes, games, seeds)
        {
            Provenance = $"Merge Line {version}, content fingerprint `{ContentHash.Of(root)[..12]}`. Made with `--lab --seeds {seedCount}"
                + (options.Levels is int l ? $" --levels {l}" : "") + "`.",
        };
        try { report.Write(options.Report!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot write the report {Path.GetFullPath(options.Report!)}: {e.Message}");
            return ExitCodes.Failure;
        }
        output.WriteLine($"report written to {Path.GetFullPath(options.Report!)}");
        if (keep) output.WriteLine($"the games' data folders are in {folder} (see them with --funnel --data-dir {folder})");
        // A null Report marks a game that failed. The merged report is still written with the
        // reason, but the exit code is a failure.
        int failed = games.Count(g => g.Report is null);
        if (failed == 0) return ExitCodes.Ok;
        error.WriteLine($"error: {failed} of {games.Length} games did not finish; the report lists why.");
        return ExitCodes.Failure;
    }

    /// <summary>
    /// Runs on a worker thread. A failed start, a timeout, a non-zero exit or an unreadable report
    /// comes back as a LabGame with a reason instead of an exception, so the other games go on.
    /// </summary>
    private static LabGame Play(AutoplayStrategy strategy, int seed, string dataDir, LaunchOptions options)
    {
        var reportPath = Path.Combine(dataDir, "autoplay.json");
        var args = new List<string>
        {
            "--autoplay", LabReport.Name(strategy), "--headless", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", dataDir, "--report", reportPath,
        };
        if (options.Levels is int levels) args.AddRange(["--levels", levels.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        if (options.ContentDir is { } content) args.AddRange(["--content", Path.GetFullPath(content)]);
        if (options.Retries > 0) args.AddRange(["--retries", options.Retries.ToString(System.Globalization.CultureInfo.InvariantCulture)]);

        var psi = SelfStart(args);
        // Redirected so that the children's lines do not mix with the progress display. Both
        // streams must then be read, or a child would block on a full pipe.
        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        using var process = new Process { StartInfo = psi };
        var tail = new Queue<string>();
        // Called on another thread, hence the lock. Keeps the last three error lines for the
        // failure reason; null data marks the end of the stream.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            lock (tail)
            {
                tail.Enqueue(e.Data);
                if (tail.Count > 3) tail.Dequeue();
            }
        };
        // Standard output is read and dropped.
        process.OutputDataReceived += (_, _) => { };
        try
        {
            process.Start();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return new LabGame(strategy, seed, null, $"could not start the game: {e.Message}");
        }
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(GameTimeout))
        {
            try { process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { /* it ended just now */ }
            process.WaitForExit();
            return new LabGame(strategy, seed, null, $"still playing after {GameTimeout.TotalMinutes} minutes; stopped");
        }
        // The wait with a timeout can return before the last redirected lines are delivered. This
        // one also waits for the streams to end, so the tail is complete when Why reads it.
        process.WaitForExit();
        string Why()
        {
            lock (tail) return tail.Count == 0 ? "" : ": " + string.Join(" / ", tail);
        }
        // With three lines in the tail this reads like "exit 1: first / second / third".
        if (process.ExitCode != 0) return new LabGame(strategy, seed, null, $"exit {process.ExitCode}{Why()}");
        try { return new LabGame(strategy, seed, AutoplayReport.FromJson(File.ReadAllText(reportPath))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return new LabGame(strategy, seed, null, $"no readable report: {e.Message}");
        }
    }

    /// <summary>Starts this same program again: through the dotnet host when that is what runs us.</summary>
    private static ProcessStartInfo SelfStart(IEnumerable<string> args)
    {
        // The first word is the executable; the others, such as "exec" and the assembly path under
        // dotnet, must come before the game's own arguments. ArgumentList passes each as one
        // argument, so paths with spaces stay whole.
        var words = ThisProgram.Words() ?? ["dotnet", "exec", typeof(LabRun).Assembly.Location];
        var psi = new ProcessStartInfo { FileName = words[0], UseShellExecute = false };
        foreach (var w in words.Skip(1)) psi.ArgumentList.Add(w);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>The campaign's scenes, in order, read as the game reads them: through the configuration's level list.</summary>
    private static List<string>? CampaignScenes(string contentRoot, TextWriter error)
    {
        // Both ways to fail print their own error and end in null, so the caller just exits.
        try
        {
            var levels = new ContentStore(contentRoot).LoadAsset<StaticData>(StaticDataPath).Levels;
            if (levels is not null && levels.Scenes.Count > 0) return levels.Scenes;
            error.WriteLine($"error: the configuration {StaticDataPath} names no level scenes.");
        }
        catch (ContentException e)
        {
            error.WriteLine($"error: cannot read the campaign's scenes: {e.Message}");
        }
        return null;
    }

    private const string StaticDataPath = "assets/config/StaticData";

    private static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a leftover temp folder is harmless */ }
    }

    /// <summary>A bar on the terminal, redrawn in place; one line per tenth when the output is a file or a pipe.</summary>
    private sealed class Progress(int total, TextWriter output)
    {
        /// <summary>
        /// Done is called by parallel workers; the lock keeps the count and the text printed for it
        /// in step.
        /// </summary>
        private readonly object _gate = new();
        private readonly bool _live = ReferenceEquals(output, Console.Out) && !Console.IsOutputRedirected;
        private int _done;
        private int _lastTenth;

        public void Done()
        {
            lock (_gate)
            {
                _done++;
                if (_live)
                {
                    const int Width = 30;
                    // Multiplied before dividing, since _done / total in whole numbers is 0 until
                    // the end. With 7 of 20 games done, 7 * 30 / 20 gives 10 filled cells and 20
                    // dots.
                    int filled = _done * Width / total;
                    output.Write($"\r[{new string('#', filled)}{new string('.', Width - filled)}] {_done}/{total} games");
                    if (_done == total) output.WriteLine();
                    return;
                }
                // With 45 games, the fifth gives 50 / 45 = 1 and prints; the sixth to ninth also
                // give 1 and stay silent; the tenth gives 2 and prints.
                int tenth = _done * 10 / total;
                if (tenth == _lastTenth && _done != total) return;
                _lastTenth = tenth;
                output.WriteLine($"lab: {_done}/{total} games done");
            }
        }
    }
}

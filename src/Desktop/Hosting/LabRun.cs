using System.Reflection;
using MergeLine.Autoplay;
using MergeLine.Engine;
using MergeLine.Scripts;

namespace MergeLine.Desktop;

/// <summary>
/// --lab: every strategy over --seeds seeds, each game headless in its own data folder, played by
/// --jobs worker processes, then one report over all of them. --plan writes the same games as
/// command lines for another scheduler, --merge builds the report from what they left, and
/// --game and --worker are how the games themselves are played (see <see cref="LabGameRun"/>).
/// </summary>
internal static class LabRun
{
    private const int DefaultSeeds = 5;

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        if (options.LabGame is not null || options.LabWorker) return PlayHere(options, output, error);
        if (options.LabMerge is { } merge) return Merge(Path.GetFullPath(merge), options, output, error);
        if (options.LabPlan is { } into) return MakePlan(options, error) is { } planned ? WritePlan(planned, Path.GetFullPath(into), output, error) : ExitCodes.Failure;

        int jobs = options.Jobs ?? Environment.ProcessorCount;
        using var workers = LabWorkers.Start(Math.Min(jobs, LabReport.Strategies.Length * (options.Seeds ?? DefaultSeeds)));
        var plan = MakePlan(options, error);
        if (plan is null) return ExitCodes.Failure;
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
        string DataDir((AutoplayStrategy Strategy, int Seed) g) => Path.Combine(folder, LabPlan.Name(g.Strategy, g.Seed));
        if (plan.Games.Select(g => LabGameRun.EarlierGame(DataDir(g))).FirstOrDefault(p => p is not null) is { } earlier)
        {
            error.WriteLine($"error: {earlier}; give the lab a new --data-dir.");
            return ExitCodes.Failure;
        }
        var games = plan.Games.Select(g => (g.Strategy, g.Seed, plan.GameArgs(g.Strategy, g.Seed, DataDir(g), null))).ToList();
        output.WriteLine($"lab: {games.Count} games ({Counts(plan)}), {jobs} at a time");
        var progress = new Progress(games.Count, output);
        // Ctrl+C reaches the workers too, and their games stop early: what they leave is no finding.
        Interrupts.CatchInterrupt();
        // The parent waits while the games play: it loads and compiles the chart library meanwhile.
        var charts = Task.Run(LabChart.WarmUp);
        LabGame[] played;
        try
        {
            played = workers.Play(games, i =>
            {
                // Removed while the other games play, not all at the end.
                if (!keep) TryDelete(DataDir(plan.Games[i]));
                progress.Done();
            });
            charts.Wait();
        }
        finally
        {
            if (!keep) TryDelete(folder);
        }
        if (Interrupts.Interrupted)
        {
            error.WriteLine("error: the lab was interrupted; no report was written.");
            return ExitCodes.Failure;
        }
        int code = WriteReport(plan, played, options.Report!, output, error);
        if (keep) output.WriteLine($"the games' data folders are in {folder} (see them with --funnel --data-dir {folder})");
        return code;
    }

    /// <summary>--lab --game and --lab --worker: the games themselves, with what a game process sets up first.</summary>
    private static int PlayHere(LaunchOptions options, TextWriter output, TextWriter error)
    {
        Interrupts.CatchInterrupt();
        ContentAssemblies.Register();
        var profile = StartupProfile.Start("headless");
        try
        {
            return options.LabWorker ? LabGameRun.RunWorker(error) : LabGameRun.RunLine(options, output, error);
        }
        finally
        {
            profile?.Keep();
        }
    }

    private static LabPlan? MakePlan(LaunchOptions options, TextWriter error)
    {
        var root = RunSetup.ResolveContentRoot(options, error);
        if (root is null) return null;
        var scenes = CampaignScenes(root, error);
        if (scenes is null) return null;
        if (options.Levels is int cap) scenes = scenes.Take(cap).ToList();
        string fingerprint;
        try { fingerprint = ContentHash.Of(root, CacheDirectory.Resolve()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot read the content folder {root}: {e.Message}");
            return null;
        }
        var version = AppInfo.FromAssembly(Assembly.GetEntryAssembly() ?? typeof(LabRun).Assembly).Version;
        var seeds = Enumerable.Range(0, options.Seeds ?? DefaultSeeds).ToList();
        var content = options.ContentDir is { } dir ? Path.GetFullPath(dir) : null;
        return new LabPlan(version, fingerprint, content, scenes, seeds, options.Levels, options.Retries);
    }

    private static string Counts(LabPlan plan) =>
        $"{LabReport.Strategies.Length} strategies x {plan.Seeds.Count} seeds, levels 1 to {plan.Scenes.Count}";

    private static int WritePlan(LabPlan plan, string folder, TextWriter output, TextWriter error)
    {
        var program = ThisProgram.Words();
        if (program is null)
        {
            error.WriteLine("error: this process cannot name its own program, so it cannot write the lines that start it.");
            return ExitCodes.Failure;
        }
        if (plan.WriteInto(folder, program) is { } problem)
        {
            error.WriteLine($"error: {problem}.");
            return ExitCodes.Failure;
        }
        var commands = Path.Combine(folder, LabPlan.CommandsFile);
        output.WriteLine($"lab plan: {plan.Games.Count} games ({Counts(plan)}), one line each in {commands}");
        output.WriteLine($"run them with any scheduler (parallel -j{Environment.ProcessorCount} < {RunHeader.ShellWord(commands)}), then: --lab --merge {RunHeader.ShellWord(folder)}");
        return ExitCodes.Ok;
    }

    private static int Merge(string folder, LaunchOptions options, TextWriter output, TextWriter error)
    {
        var plan = LabPlan.Read(folder, error);
        if (plan is null) return ExitCodes.Failure;
        var games = plan.Games.Select(g => plan.ReadResult(folder, g.Strategy, g.Seed)).ToList();
        output.WriteLine($"lab merge: {games.Count(g => g.Report is not null)} of {games.Count} games of {folder} finished ({Counts(plan)})");
        return WriteReport(plan, games, options.Report ?? Path.Combine(folder, "lab.md"), output, error);
    }

    /// <summary>The report over the games, however they were played; exit 1 when some did not finish.</summary>
    private static int WriteReport(LabPlan plan, IReadOnlyList<LabGame> games, string path, TextWriter output, TextWriter error)
    {
        var report = new LabReport(plan.Scenes, games, plan.Seeds) { Provenance = plan.Provenance };
        try { report.Write(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot write the report {Path.GetFullPath(path)}: {e.Message}");
            return ExitCodes.Failure;
        }
        output.WriteLine($"report written to {Path.GetFullPath(path)}");
        var failed = games.Where(g => g.Report is null).ToList();
        if (failed.Count == 0) return ExitCodes.Ok;
        error.WriteLine($"error: {failed.Count} of {games.Count} games did not finish; the report lists why:");
        foreach (var g in failed) error.WriteLine($"       {LabPlan.Name(g.Strategy, g.Seed)}: {g.Failure}");
        return ExitCodes.Failure;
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

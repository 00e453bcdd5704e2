using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using MergeLine.Autoplay;
using MergeLine.Engine;

namespace MergeLine.Bench.Game;

/// <summary>
/// The whole campaign played headless by the simple autoplayer. <see cref="Executable"/> starts the
/// published game (<c>MergeLine --headless --autoplay simple</c>, see <see cref="PublishedGame"/>)
/// with its own runtime settings, start-up included, which is what a player or CI gets, on a cache
/// folder kept from its earlier runs; <see cref="ExecutableColdCache"/> does the same on an empty
/// cache folder every time, as a first launch on a machine does; <see cref="InProcess"/> plays it in
/// this process on code the JIT has long optimised (the baseline of the Ratio column). The extra
/// column gives game seconds per wall second.
/// </summary>
// One campaign takes about a second: a few single-invocation iterations.
[Config(typeof(CampaignConfig))]
[WarmupCount(1)]
[IterationCount(7)]
[InvocationCount(1)]
public class CampaignBenchmarks
{
    private const double FrameTime = 1.0 / 60;
    // A campaign takes seconds; one still running after this has hung.
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(10);

    /// <summary>Game seconds of the last campaign per benchmark (the same every run: the seed and the frame time are fixed).</summary>
    private static readonly Dictionary<string, double> GameSeconds = new();

    private string _contentRoot = null!;
    private string _game = null!;
    private string _warmCache = null!;

    [GlobalSetup]
    public void Setup()
    {
        _contentRoot = ContentLocator.Find();
        MergeLine.Desktop.ContentAssemblies.Register();
        _game = PublishedGame.Executable;
        _warmCache = PublishedGame.TempFolder("cache");
    }

    [GlobalCleanup]
    public void Cleanup() => PublishedGame.Remove(_warmCache);

    [Benchmark]
    public int Executable() => PlayPublished(nameof(Executable), _warmCache);

    [Benchmark]
    public int ExecutableColdCache()
    {
        var cache = PublishedGame.TempFolder("cold-cache");
        try { return PlayPublished(nameof(ExecutableColdCache), cache); }
        finally { PublishedGame.Remove(cache); }
    }

    private int PlayPublished(string name, string cacheHome)
    {
        var dataDir = PublishedGame.TempFolder("data");
        try
        {
            // The cache folder is $XDG_CACHE_HOME/MergeLine (MergeLine.Engine.CacheDirectory).
            var options = new ProgramOptions { Environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cacheHome } };
            var run = ProgramRunner.OnPath.Run(_game, ["--headless", "--autoplay", "simple", "--stats", "--data-dir", dataDir], RunTimeout, options);
            if (!run.Ok) throw new InvalidOperationException($"the game exited with {run.ExitCode}: {run.Error}");
            var line = run.Output.Split('\n').First(l => l.StartsWith("frames: ", StringComparison.Ordinal));
            int frames = int.Parse(line["frames: ".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
            GameSeconds[name] = frames * FrameTime;
            return frames;
        }
        finally { PublishedGame.Remove(dataDir); }
    }

    [Benchmark(Baseline = true)]
    public int InProcess()
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "mergeline-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new EngineRuntime(new RuntimeOptions { ContentRoot = _contentRoot, DataDir = dataDir, Headless = true });
            var player = new Autoplayer(rt, new AutoplayOptions { Strategy = AutoplayStrategy.Simple });
            rt.LoadSceneNow("Boot");
            int frames = 0;
            while (!player.Finished && !rt.QuitRequested)
            {
                player.BeforeFrame();
                rt.Frame(FrameTime);
                frames++;
            }
            if (player.Report.LevelsCompleted == 0) throw new InvalidOperationException("the autoplayer completed no level");
            GameSeconds[nameof(InProcess)] = frames * FrameTime;
            return frames;
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    private sealed class CampaignConfig : ManualConfig
    {
        public CampaignConfig() => AddColumn(new GamePerWallColumn());
    }

    /// <summary>Game seconds played per wall second, from the median invocation time.</summary>
    private sealed class GamePerWallColumn : IColumn
    {
        public string Id => nameof(GamePerWallColumn);
        public string ColumnName => "Game s / wall s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "Game seconds played per wall-clock second (median invocation)";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var stats = summary[benchmarkCase]?.ResultStatistics;
            if (stats is null || !GameSeconds.TryGetValue(benchmarkCase.Descriptor.WorkloadMethod.Name, out double game)) return "-";
            double wallSeconds = stats.Median / 1e9;
            return (game / wallSeconds).ToString("0", System.Globalization.CultureInfo.InvariantCulture) + "x";
        }
    }
}

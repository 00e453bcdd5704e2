using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using MergeLine.Engine;

namespace MergeLine.Bench.Desktop;

/// <summary>
/// The balance lab as a user starts it (<c>MergeLine --lab --seeds 40 --jobs N</c>, the built
/// executable, start-up and report included) at 1, 2, 4 and 8 jobs: 120 whole campaigns a run.
/// The extra columns give games a minute, the speed-up over one job and the machine's load
/// average when the case began (other work on the machine moves every figure).
/// </summary>
// A run takes seconds to most of a minute: a few single-invocation iterations.
[Config(typeof(LabConfig))]
[WarmupCount(1)]
[IterationCount(3)]
[InvocationCount(1)]
public class LabBenchmarks
{
    private const int Seeds = 40;
    private const int Games = 3 * Seeds;
    private static readonly Dictionary<int, string> LoadAtStart = new();
    // One job takes most of a minute; a lab still running after this has hung.
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(30);

    [Params(1, 2, 4, 8)]
    public int Jobs { get; set; }

    [GlobalSetup]
    public void Setup() => LoadAtStart[Jobs] = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "-";

    [Benchmark]
    public int Lab()
    {
        var folder = Path.Combine(Path.GetTempPath(), "mergeline-bench-lab-" + Guid.NewGuid().ToString("N"));
        var game = Path.Combine(AppContext.BaseDirectory, "MergeLine.dll");
        try
        {
            var run = ProgramRunner.OnPath.Run(ThisProgram.DotnetHost(),
                ["exec", game, "--lab", "--seeds", Seeds.ToString(CultureInfo.InvariantCulture), "--jobs", Jobs.ToString(CultureInfo.InvariantCulture), "--report", Path.Combine(folder, "lab.md")], RunTimeout);
            if (!run.Ok) throw new InvalidOperationException($"the lab exited with {run.ExitCode}: {run.Error}");
            return Games;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private sealed class LabConfig : ManualConfig
    {
        public LabConfig()
        {
            AddColumn(new Figure("Games / min", "Games played per minute (median run)", (summary, c) => Games * 60 / Seconds(summary, c)));
            AddColumn(new Figure("Speed-up", "Games a minute over those of one job", (summary, c) =>
                summary.BenchmarksCases.FirstOrDefault(b => (int)b.Parameters["Jobs"] == 1) is { } one ? Seconds(summary, one) / Seconds(summary, c) : double.NaN));
            AddColumn(new Figure("Load", "The 1-minute load average when the case began", (_, c) =>
                double.TryParse(LoadAtStart.GetValueOrDefault((int)c.Parameters["Jobs"]), CultureInfo.InvariantCulture, out var load) ? load : double.NaN));
        }

        private static double Seconds(Summary summary, BenchmarkCase c) => (summary[c]?.ResultStatistics?.Median ?? double.NaN) / 1e9;
    }

    private sealed class Figure(string name, string legend, Func<Summary, BenchmarkCase, double> value) : IColumn
    {
        public string Id => nameof(LabBenchmarks) + name;
        public string ColumnName => name;
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => legend;
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            double v = value(summary, benchmarkCase);
            return double.IsNaN(v) ? "-" : v.ToString(name == "Games / min" ? "0" : "0.00", CultureInfo.InvariantCulture);
        }
    }
}

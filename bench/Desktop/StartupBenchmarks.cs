using BenchmarkDotNet.Attributes;
using MergeLine.Bench.Game;
using MergeLine.Engine;

namespace MergeLine.Bench.Desktop;

/// <summary>
/// Launch to the first frame in a 540x960 window, each timed from the launch to the process's exit
/// right after that frame: the published game with <c>--frames 1</c> (see
/// <see cref="PublishedGame"/>) on a cache folder kept from its earlier runs, and on an empty one as
/// a first launch has it, against a bare raylib program that opens a window of the same size and
/// presents one frame (<see cref="StartupProbe"/>, the Ratio column's baseline). Needs a display:
/// run it under <c>xvfb-run -a -s '-screen 0 1280x1024x24'</c>.
/// </summary>
// A launch takes a tenth to half a second: single-invocation iterations, enough of them for a median.
[WarmupCount(2)]
[IterationCount(15)]
[InvocationCount(1)]
public class StartupBenchmarks
{
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(2);
    private string _game = null!;
    private string _warmCache = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            throw new InvalidOperationException("no display: run the start-up benchmarks under xvfb-run");
        _game = PublishedGame.Executable;
        _warmCache = PublishedGame.TempFolder("cache");
    }

    [GlobalCleanup]
    public void Cleanup() => PublishedGame.Remove(_warmCache);

    [Benchmark(Baseline = true)]
    public void BareProbe() =>
        Expect(ProgramRunner.OnPath.Run(ThisProgram.DotnetHost(), ["exec", Path.Combine(AppContext.BaseDirectory, "MergeLine.Bench.dll"), "--startup-probe", "540", "960"], RunTimeout), "the probe");

    [Benchmark]
    public void Game() => LaunchGame(_warmCache);

    [Benchmark]
    public void GameColdCache()
    {
        var cache = PublishedGame.TempFolder("cold-cache");
        try { LaunchGame(cache); }
        finally { PublishedGame.Remove(cache); }
    }

    private void LaunchGame(string cacheHome)
    {
        var dataDir = PublishedGame.TempFolder("data");
        try
        {
            var options = new ProgramOptions { Environment = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = cacheHome } };
            Expect(ProgramRunner.OnPath.Run(_game, ["--frames", "1", "--size", "540x960", "--data-dir", dataDir], RunTimeout, options), "the game");
        }
        finally { PublishedGame.Remove(dataDir); }
    }

    private static void Expect(ProgramResult run, string what)
    {
        if (!run.Ok) throw new InvalidOperationException($"{what} exited with {run.ExitCode}: {run.Error}");
    }
}

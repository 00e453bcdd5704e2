using System.Numerics;
using BenchmarkDotNet.Attributes;
using MergeLine.Autoplay;
using MergeLine.Desktop.Rendering;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Scripts;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace MergeLine.Bench.Desktop;

/// <summary>
/// One uncapped window frame (engine frame, drawing and buffer swap) at 540x960 and 1920x1080: the
/// game on the Level 1 menu and during a wave the autoplayer plays, against two bare raylib
/// programs. The baseline draws 300 cubes through raylib's batched <c>DrawCube</c> with their
/// wires and the FPS counter, which costs what filling the window costs, as the game's frame
/// does; the other draws 300 lit cubes as separate <c>DrawModel</c> calls, which mostly measures
/// the driver's cost per draw call. Needs a display: run it under
/// <c>xvfb-run -a -s '-screen 0 1920x1200x24'</c>.
/// </summary>
// Frames take milliseconds: a few dozen per iteration. In this process only: the window and its GL
// context belong to it.
[WarmupCount(3)]
[IterationCount(15)]
[InvocationCount(60)]
public class WindowBenchmarks
{
    /// <summary>The window's size, width x height.</summary>
    [Params("540x960", "1920x1080")]
    public string Size { get; set; } = "540x960";

    private int Width => int.Parse(Size.Split('x')[0], System.Globalization.CultureInfo.InvariantCulture);
    private int Height => int.Parse(Size.Split('x')[1], System.Globalization.CultureInfo.InvariantCulture);

    private EngineRuntime? _rt;
    private FrameRenderer? _renderer;
    private Autoplayer? _player;
    private string? _dataDir;
    private CubeProbe? _probe;
    private MergeLine.Desktop.DisplayConnection? _display;

    [GlobalSetup(Targets = [nameof(BareRaylib300LitCubes), nameof(BatchedRaylib300Cubes)])]
    public void SetupProbe()
    {
        OpenWindow(asTheGame: false);
        // raylib keeps config flags across windows: a game window opened first would leave its hint.
        if (GlInfo.FramebufferSamples() > 1) throw new InvalidOperationException("the probe's window came up multisampled");
        _probe = new CubeProbe();
    }

    [GlobalSetup(Target = nameof(LevelMenu))]
    public void SetupMenu() => StartGame(playing: false);

    [GlobalSetup(Target = nameof(WaveBeingPlayed))]
    public void SetupWave() => StartGame(playing: true);

    [GlobalCleanup]
    public void Cleanup()
    {
        _probe?.Dispose();
        _probe = null;
        _renderer?.Dispose();
        _renderer = null;
        _rt?.Dispose();
        _rt = null;
        _player = null;
        Raylib.CloseWindow();
        _display?.Dispose();
        _display = null;
        if (_dataDir is not null)
        {
            try { Directory.Delete(_dataDir, recursive: true); } catch (IOException) { }
            _dataDir = null;
        }
    }

    [Benchmark(Baseline = true)]
    public void BatchedRaylib300Cubes()
    {
        Raylib.BeginDrawing();
        _probe!.DrawBatched();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void BareRaylib300LitCubes()
    {
        Raylib.BeginDrawing();
        _probe!.Draw();
        Raylib.EndDrawing();
    }

    [Benchmark]
    public void LevelMenu() => GameFrame();

    [Benchmark]
    public void WaveBeingPlayed() => GameFrame();

    private void GameFrame()
    {
        _player?.BeforeFrame();
        Raylib.BeginDrawing();
        _rt!.Frame(1.0 / 60);
        Raylib.EndDrawing();
    }

    // The game asks for its window the way its own run does (multisampling only where the
    // renderer is hardware). The probe asks for nothing, as a bare program would: under Mesa's
    // software renderer a multisampled window made the probe draw three times slower.
    private void OpenWindow(bool asTheGame)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (asTheGame)
        {
            _display = MergeLine.Desktop.DisplayConnection.Open(out var why) ?? throw new InvalidOperationException("cannot open a window: " + why);
            Raylib.SetConfigFlags(MergeLine.Desktop.WindowRun.WindowFlags(_display) & ~(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint));
        }
        Raylib.InitWindow(Width, Height, "Merge Line benchmark");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("cannot open a window: run under xvfb-run -a -s '-screen 0 1280x1024x24'");
        Raylib.SetTargetFPS(0);
    }

    private void StartGame(bool playing)
    {
        OpenWindow(asTheGame: true);
        MergeLine.Desktop.ContentAssemblies.Register();
        _dataDir = Path.Combine(Path.GetTempPath(), "mergeline-bench-" + Guid.NewGuid().ToString("N"));
        _rt = new EngineRuntime(new RuntimeOptions
        {
            ContentRoot = ContentLocator.Find(),
            DataDir = _dataDir,
            Headless = false,
            ScreenWidth = Width,
            ScreenHeight = Height,
        });
        _renderer = new FrameRenderer(_rt);
        var renderer = _renderer;
        _rt.Draw = renderer.Draw;
        _rt.LoadSceneNow(Boot.SceneName);
        for (int i = 0; i < 120; i++) GameFrame();
        if (!playing) return;
        // The autoplayer starts the first wave and goes on buying and merging while it runs.
        _player = new Autoplayer(_rt, new AutoplayOptions { Strategy = AutoplayStrategy.Simple });
        for (int i = 0; i < 3000 && ServiceRegistry.Get<RuntimeData>()?.GameState != GameState.Playing; i++) GameFrame();
        if (ServiceRegistry.Get<RuntimeData>()?.GameState != GameState.Playing) throw new InvalidOperationException("the autoplayer did not start a wave");
        for (int i = 0; i < 180; i++) GameFrame(); // enemies on the field, towers shooting
    }
}

using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// Runs the engine without a window, frame by frame, with a fixed frame time: the one headless
/// loop, which the tests, the benchmarks and the executable's --headless run all drive. Pointer helpers press, drag and release the primary pointer
/// at screen points (pixels from the top-left corner).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly bool _ownsDataDir;
    private readonly bool _ownsRuntime;

    /// <summary>
    /// A fresh run of its own, without a window: a temporary data folder (deleted on dispose) when
    /// none is given, and a sound device that records what was played.
    /// </summary>
    public HeadlessHost(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        var dataDir = options.DataDir;
        if (dataDir is null)
        {
            dataDir = Path.Combine(Path.GetTempPath(), "mergeline-host-" + Guid.NewGuid().ToString("N"));
            _ownsDataDir = true;
        }
        Audio = options.Audio as RecordingAudioDevice ?? new RecordingAudioDevice();
        Runtime = new EngineRuntime(options with { DataDir = dataDir, Headless = true, Audio = Audio });
        FrameTime = (float)options.FrameTime;
        _ownsRuntime = true;
    }

    /// <summary>Drives a run made elsewhere (the executable's --headless, with its log and replay); the run stays its maker's.</summary>
    public HeadlessHost(EngineRuntime runtime)
    {
        Runtime = runtime;
        Audio = runtime.Audio as RecordingAudioDevice ?? new RecordingAudioDevice();
        FrameTime = (float)runtime.Options.FrameTime;
    }

    public EngineRuntime Runtime { get; }
    public RecordingAudioDevice Audio { get; }
    public string DataDir => Runtime.DataDir;
    public LogSink Log => Runtime.Log;
    public float FrameTime { get; set; }
    public Vector2 PointerPosition { get; private set; }
    public bool PointerIsDown { get; private set; }

    /// <summary>Loads a scene now; its scripts start in the next frame.</summary>
    public void LoadScene(string name) => Runtime.LoadSceneNow(name);

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Frame(FrameTime);
    }

    /// <summary>Steps as many frames as it takes for this much unscaled time to pass.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Steps until the condition holds (checked before each frame); false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void PointerDown(Vector2 screen)
    {
        PointerPosition = screen;
        PointerIsDown = true;
        Runtime.Input.SetPointer(true, screen);
    }

    public void PointerMove(Vector2 screen)
    {
        PointerPosition = screen;
        Runtime.Input.SetPointer(PointerIsDown, screen);
    }

    public void PointerUp(Vector2? screen = null)
    {
        if (screen is { } p) PointerPosition = p;
        PointerIsDown = false;
        Runtime.Input.SetPointer(false, PointerPosition);
    }

    /// <summary>
    /// Waits until the data writer has put everything handed to it on disk, and logs what it
    /// reported. The game reads its records from memory; only readers of the files need this.
    /// </summary>
    public void FlushWrites() => Runtime.FlushWrites();

    /// <summary>Press, one frame, release, one frame.</summary>
    public void Tap(Vector2 screen)
    {
        PointerDown(screen);
        Step();
        PointerUp(screen);
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in even steps to <paramref name="to"/> over <paramref name="frames"/> frames, holds there for <paramref name="settleFrames"/>, then releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, int settleFrames = 10)
    {
        PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step();
        }
        for (int i = 0; i < settleFrames; i++) Step();
        PointerUp(to);
        Step();
    }

    public void Dispose()
    {
        if (!_ownsRuntime) return;
        Runtime.Dispose();
        if (_ownsDataDir)
        {
            try { Directory.Delete(Runtime.DataDir, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a leftover temp folder is harmless */ }
        }
    }
}

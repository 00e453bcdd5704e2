namespace MergeLine.Engine;

/// <summary>
/// All engine state of one run: scenes, time, input, physics, animation, UI, preferences, the log
/// and the loaded content. The static facades (<see cref="Time"/>, <see cref="Input"/>, ...) read
/// the current run. <see cref="Frame"/> runs one pass of the player loop (see src/Engine/README.md).
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    private readonly SynchronizationContext? _previousContext;
    private readonly Func<DateTime> _clock;
    private bool _disposed;

    // The frame's guarded steps, made once so a frame allocates nothing.
    private readonly Action _physicsStep, _uiDispatch, _waitsStep, _animate, _simulateParticles, _followModels, _sceneLoad;

    public EngineRuntime(RuntimeOptions? options = null)
    {
        options ??= new RuntimeOptions();
        Options = options;
        // What was set outside any run does not leak into this one; this run's state starts empty.
        RunStateStore.ResetOutside();

        DataDir = DataDirectory.Resolve(options.DataDir);
        Directory.CreateDirectory(DataDir);
        Log = new LogSink(Path.Combine(DataDir, LogSink.FileName), options.LogHeader);
        Writer = new BackgroundWriter(Log);
        var stale = AtomicFile.RemoveStaleTemps(DataDir);
        if (stale.Count > 0) Log.Info($"Removed {stale.Count} temporary file(s) left by an interrupted write: {string.Join(", ", stale)}");
        // Before anything reads the files: a unit of writes a killed run began is finished first.
        WriteUnit.Recover(DataDir, Log);
        Headless = options.Headless;
        App = options.App;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        _clock = options.Clock ?? (() => DateTime.Now);
        Time = new TimeState();
        Input = new InputState();
        Random = new RandomSource(options.Seed);
        Content = new ContentStore(options.ContentRoot ?? ContentLocator.Find());
        Lifecycle = new Lifecycle(this);
        Scenes = new SceneRegistry(this);
        Waits = new WaitQueue(this);
        Coroutines = new CoroutineRunner(this);
        Sync = new MainThreadContext(Log);
        Prefs = new PreferenceStore(DataDir, Log, Writer);
        Audio = options.Audio ?? new SilentAudioDevice();
        Physics = new PhysicsWorld(this);
        Animation = new AnimationRuntime(this);
        Particles = new ParticleRuntime(this);
        UI = new UiRuntime(this);
        Rendering = new RenderRegistry(this);
        Music = new MusicPlayer(this);

        _physicsStep = () => Physics.Step(TimeState.FixedStep);
        _uiDispatch = UI.Dispatch;
        _waitsStep = Waits.Step;
        _animate = () => Animation.Advance(Time.DeltaTime);
        _simulateParticles = () => Particles.Advance(Time.DeltaTime);
        _followModels = () => Rendering.AdvanceModels(Time.DeltaTime);
        _sceneLoad = Scenes.ProcessPendingLoad;

        _previousContext = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Sync);
        Current = this;
    }

    /// <summary>The run the static facades talk to.</summary>
    public static EngineRuntime? Current { get; private set; }

    public static EngineRuntime Require() =>
        Current ?? throw new InvalidOperationException("No engine run is active: create an EngineRuntime (or a HeadlessHost) first.");

    public RuntimeOptions Options { get; }
    public string DataDir { get; }
    public bool Headless { get; }
    public AppInfo App { get; }
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool IsPaused { get; private set; }
    public bool QuitRequested { get; set; }

    /// <summary>Set by a script that asks for the host's settings panel; the host clears it when it opens the panel.</summary>
    public bool SettingsRequested { get; set; }

    public LogSink Log { get; }

    /// <summary>The data folder's writer thread (saves, preferences, event queues); flushed when the run ends.</summary>
    public BackgroundWriter Writer { get; }
    public TimeState Time { get; }
    public InputState Input { get; }
    public RandomSource Random { get; }
    public ContentStore Content { get; }
    public SceneRegistry Scenes { get; }
    public PreferenceStore Prefs { get; }
    public IAudioDevice Audio { get; set; }
    public PhysicsWorld Physics { get; }
    public AnimationRuntime Animation { get; }
    public ParticleRuntime Particles { get; }
    public UiRuntime UI { get; }
    public RenderRegistry Rendering { get; }
    public MusicPlayer Music { get; }
    internal Lifecycle Lifecycle { get; }
    internal WaitQueue Waits { get; }
    internal CoroutineRunner Coroutines { get; }
    internal MainThreadContext Sync { get; }
    internal RunStateStore State { get; } = new();

    /// <summary>Step 7 of the frame: the desktop backend draws here; headless runs leave it empty.</summary>
    public Action? Draw { get; set; }

    /// <summary>Sees each frame's input and each clock read (a replay being recorded).</summary>
    public IFrameInputRecorder? Recorder { get; set; }

    /// <summary>Feeds the frames in place of the backend (a replay being played); the run quits after its last frame.</summary>
    public IFrameInputSource? Playback { get; set; }

    public DateTime Now()
    {
        var now = Playback?.NextClock() ?? _clock();
        Recorder?.Clock(now);
        return now;
    }

    public void SetScreenSize(int width, int height)
    {
        if (Playback is not null) return;
        ApplyScreenSize(width, height);
    }

    private void ApplyScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }

    /// <summary>
    /// While the host holds the game still (its pause overlay) and runs no frame: the music pauses
    /// with it and the device is kept fed.
    /// </summary>
    public void HoldAudio(double realDeltaSeconds)
    {
        Music.Apply(paused: true);
        Audio.Update((float)realDeltaSeconds);
    }

    /// <summary>Sends the pause (true) or resume (false) notification to every script once per change.</summary>
    public void SetPaused(bool paused)
    {
        if (Playback is not null) return;
        ApplyPaused(paused);
    }

    private void ApplyPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        Lifecycle.SendPause(paused);
    }

    /// <summary>Loads a scene immediately, outside a frame (start-up and tests).</summary>
    public void LoadSceneNow(string name)
    {
        Current = this;
        Scenes.LoadNow(name);
    }

    /// <summary>One pass of the player loop. <paramref name="realDeltaSeconds"/> is the real time since the last frame.</summary>
    public void Frame(double realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Current = this;
        if (SynchronizationContext.Current != Sync) SynchronizationContext.SetSynchronizationContext(Sync);

        bool replayed = false;
        FrameInput played = default;
        if (Playback is { } playback && playback.TryNext(out played))
        {
            replayed = true;
            ApplyScreenSize(played.ScreenWidth, played.ScreenHeight);
            ApplyPaused(played.Paused);
            realDeltaSeconds = played.RealDelta;
            if (playback.Finished) QuitRequested = true;
        }

        // 1. time and input
        float unscaled = (float)Math.Clamp(realDeltaSeconds, 0, TimeState.MaximumDeltaTime);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = unscaled;
        Time.DeltaTime = unscaled * Time.TimeScale;
        Time.GameTime += Time.DeltaTime;
        Time.RealTime += Math.Max(0, realDeltaSeconds);
        Input.Poll();
        if (replayed) Input.Load(played.Input);
        Recorder?.Frame(new FrameInput(realDeltaSeconds, ScreenWidth, ScreenHeight, IsPaused, Input.Sample));
        Lifecycle.TakeFrameSnapshot();

        // 2. fixed steps of 0.02 s of game time
        Time.FixedAccumulator += Time.DeltaTime;
        while (Time.FixedAccumulator >= TimeState.FixedStep - 1e-9)
        {
            Time.FixedAccumulator -= TimeState.FixedStep;
            Time.InFixedStep = true;
            try
            {
                Lifecycle.RunFixedUpdate();
                Guard(_physicsStep, "in the physics step");
            }
            finally { Time.InFixedStep = false; }
        }

        // 3. UI events
        Guard(_uiDispatch, "in UI dispatch");

        // 4. Start, then Update
        Lifecycle.RunStartAndUpdate();

        // 5. delays, waiters, posted continuations, coroutines
        Guard(_waitsStep, "in a delay");
        Sync.Drain();
        Log.WritePosted();
        Coroutines.Step();

        // 6. LateUpdate, animation, particles
        Lifecycle.RunLateUpdate();
        Guard(_animate, "in animation");
        Guard(_simulateParticles, "in particles");
        Guard(_followModels, "in models");
        Music.Apply(IsPaused);
        Audio.Update((float)realDeltaSeconds);

        // 7. draw
        if (Draw is not null) Guard(Draw, "in drawing");

        // 8. end of frame
        Lifecycle.ProcessDestroys();
        Guard(_sceneLoad, "loading a scene");
        Prefs.Save();
        Writer.EndUnit(JournalPath);
    }

    // Kept, so that a frame's end allocates nothing.
    private string JournalPath => _journalPath ??= Path.Combine(DataDir, WriteUnit.JournalName);
    private string? _journalPath;

    /// <summary>Every whole-file write handed over from now to the end of this frame lands on disk as one unit (see <see cref="WriteUnit"/>).</summary>
    public void WriteTogetherThisFrame() => Writer.BeginUnit();

    private void Guard(Action step, string what)
    {
        try { step(); }
        catch (Exception ex) { Log.Exception(ex, what); }
    }

    /// <summary>Waits until everything handed to the writer is on disk and logs what it reported (tests, bug reports).</summary>
    public void FlushWrites()
    {
        Writer.Flush();
        Log.WritePosted();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try
        {
            try
            {
                Prefs.Save();
                Writer.EndUnit(JournalPath);
            }
            finally { State.Dispose(); }
        }
        finally
        {
            // Nothing handed over is lost when the run ends, and what the writer reported is logged.
            Writer.Dispose();
            Log.WritePosted();
            Audio.Dispose();
            Log.Dispose();
            if (Current == this) Current = null;
            if (SynchronizationContext.Current == Sync) SynchronizationContext.SetSynchronizationContext(_previousContext);
        }
    }
}

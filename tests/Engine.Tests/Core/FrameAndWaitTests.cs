/*
 * Pins down the frame loop: the order of steps within a frame, when waits and coroutines resume,
 * how time scale affects them, when scenes switch, and that steady frames allocate nothing. Tests
 * open a host with a fixed frame length and advance it with Step, so each expected frame number
 * follows from simple arithmetic. Probe lets a test hook code into the steps, and local async
 * methods started with Forget record the frame in which they resume. Loading the empty scene
 * leaves the frame count at 0, and the first Step runs frame 1.
 */
using System.Collections;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Core;

/// <summary>Runs arbitrary code in its steps, so a test can observe the loop from inside.</summary>
public sealed class Probe : SceneScript
{
    /// <summary>
    /// Hooks left null do nothing, so a Probe without any gives a script that runs each step at no
    /// cost.
    /// </summary>
    public Action? OnStart, OnUpdate, OnLateUpdate, OnFixed;
    protected override void Start() => OnStart?.Invoke();
    protected override void Update() => OnUpdate?.Invoke();
    protected override void LateUpdate() => OnLateUpdate?.Invoke();
    protected override void FixedUpdate() => OnFixed?.Invoke();
}

public class FrameAndWaitTests : IDisposable
{
    private readonly ScratchContent _content = new ScratchContent().Write("scenes/Empty.scene.json", """{ "objects": [] }""");
    public void Dispose() => _content.Dispose();

    private HeadlessHost Host(float frame = 1f / 60f)
    {
        var host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root, FrameTime = frame });
        host.LoadScene("Empty");
        return host;
    }

    [Fact]
    public void FixedUpdateThenUpdateThenContinuationThenLateUpdate()
    {
        // A frame of 0.02 s holds exactly one physics step, so "fixed" appears once per frame.
        using var host = Host(0.02f);
        var order = new List<string>();
        var probe = new GameObject("P").AddComponent<Probe>();
        host.Step(); // start the probe
        probe.OnFixed = () => order.Add("fixed");
        probe.OnUpdate = () =>
        {
            order.Add("update");
            // Run goes as far as its await during this Update; the rest waits for the next frame's
            // continuation step, which lies between Update and LateUpdate.
            Run().Forget();
            async Task Run()
            {
                await Awaitable.NextFrame();
                order.Add("continuation");
            }
        };
        probe.OnLateUpdate = () => order.Add("late");
        host.Step();
        // Replaced so that the second frame starts no new wait and shows only the continuation
        // left over from the first.
        probe.OnUpdate = () => order.Add("update");
        host.Step();
        Assert.Equal(new[] { "fixed", "update", "late", "fixed", "update", "continuation", "late" }, order);
    }

    /// <summary>
    /// The expected frame is the delay divided by the frame length, rounded up: 510 ms at 60 frames
    /// a second is 30.6 frames, so it resumes in frame 31.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 500, 30)]   // 30 frames of 1/60 s reach 0.5 s of game time
    [InlineData(1f / 60f, 510, 31)]
    [InlineData(0.1f, 500, 5)]
    [InlineData(0.1f, 0, 1)]          // a zero delay resumes in the next continuation step
    public void DelayResumesOnTheFirstFrameWhoseGameTimeReachesIt(float frame, int ms, int expectedFrame)
    {
        using var host = Host(frame);
        long resumedAt = -1;
        Wait().Forget();
        async Task Wait()
        {
            await Awaitable.Delay(ms);
            resumedAt = Time.FrameCount;
        }
        // Two frames more than needed, so a late resume fails with its actual frame number instead
        // of -1.
        host.Step(expectedFrame + 2);
        Assert.Equal(expectedFrame, resumedAt);
    }

    [Fact]
    public void TimeScaleZeroHoldsDelaysAndTwoDoublesGameTime()
    {
        using var host = Host(0.1f);
        bool done = false;
        Wait().Forget();
        async Task Wait() { await Awaitable.Delay(300); done = true; }
        Time.TimeScale = 0f;
        host.Step(20);
        Assert.False(done);
        Time.TimeScale = 2f;
        // At double speed a 0.1 s frame adds 0.2 s, short of the 0.3 s delay; the next brings 0.4
        // s and releases it.
        host.Step(1);
        Assert.Equal(0.2f, Time.DeltaTime, 5);
        host.Step(1);
        Assert.True(done);
    }

    /// <summary>
    /// At half speed the frame has 0.05 s of game time: two steps of 0.02 s fit, and the remaining
    /// 0.01 s is not enough for a third.
    /// </summary>
    [Theory]
    [InlineData(1f, 5)]    // a 0.1 s frame holds five steps of 0.02 s
    [InlineData(2f, 10)]   // at 2x the same frame is 0.2 s of game time: ten steps, each still 0.02 s
    [InlineData(0.5f, 2)]
    public void APhysicsStepReadsTheFixedStepAsItsDeltaWhateverTheSpeed(float timeScale, int steps)
    {
        using var host = Host(0.1f);
        var deltas = new List<float>();
        var probe = new GameObject("P").AddComponent<Probe>();
        host.Step();
        Time.TimeScale = timeScale;
        probe.OnFixed = () => deltas.Add(Time.DeltaTime);
        host.Step();
        Assert.Equal(steps, deltas.Count);
        Assert.All(deltas, d => Assert.Equal(0.02f, d, 6));
        // Once the physics steps are over, DeltaTime is again the scaled length of the whole
        // frame.
        Assert.Equal(0.1f * timeScale, Time.DeltaTime, 5);
    }

    [Fact]
    public void WhenAllAndWaitWhileCompleteWhenTheirConditionsDo()
    {
        using var host = Host(0.1f);
        bool gate = true, all = false, waited = false;
        Both().Forget();
        Gate().Forget();
        async Task Both() { await Awaitable.WhenAll(Awaitable.Delay(100), Awaitable.Delay(300)); all = true; }
        async Task Gate() { await Awaitable.WaitWhile(() => gate); waited = true; }
        // After 0.2 s the 100 ms delay is over but the 300 ms one is not, so WhenAll must still be
        // waiting; the third frame completes it.
        host.Step(2);
        Assert.False(all);
        host.Step(1);
        Assert.True(all);
        Assert.False(waited);
        gate = false;
        host.Step(1);
        Assert.True(waited);
    }

    [Fact]
    public void AnErrorInAForgottenTaskIsLoggedWithItsStack()
    {
        using var host = Host();
        Fail().Forget();
        // The await comes first so that the error is thrown inside the loop, where no caller is
        // left to catch it.
        async Task Fail() { await Awaitable.NextFrame(); throw new InvalidOperationException("boom"); }
        host.Step(2);
        Assert.Contains(host.Log.Lines, l => l.Contains("InvalidOperationException: boom") && l.Contains(nameof(FrameAndWaitTests)));
    }

    [Fact]
    public void CoroutinesStepOncePerFrameNestAndStopWithTheirObject()
    {
        using var host = Host(0.1f);
        var log = new List<string>();
        var probe = new GameObject("P").AddComponent<Probe>();
        bool hold = true;
        // The routine runs at once up to its first yield, which is why the log begins with "a0"
        // and not "a1".
        probe.StartCoroutine(Routine());
        IEnumerator Routine()
        {
            log.Add("a" + Time.FrameCount);
            yield return null;
            log.Add("b" + Time.FrameCount);
            yield return Nested();
            log.Add("d" + Time.FrameCount);
            yield return new WaitWhile(() => hold);
            log.Add("e" + Time.FrameCount);
            yield return Awaitable.Delay(200);
            log.Add("f" + Time.FrameCount);
            while (true) { log.Add("loop"); yield return null; }
        }
        IEnumerator Nested()
        {
            log.Add("c" + Time.FrameCount);
            yield return null;
        }
        host.Step(3);
        // The nested routine starts in the frame that yields it (b1, c1), and its parent goes on
        // in the frame in which it ends (d2).
        Assert.Equal(new[] { "a0", "b1", "c1", "d2" }, log);
        hold = false;
        host.Step(1);
        Assert.Equal("e4", log[^1]);
        // The 200 ms delay begins in frame 4 and takes two frames of 0.1 s, so "f6" is logged
        // within these three steps.
        host.Step(3);
        Assert.Contains("f6", log);
        GameObject.Destroy(probe.GameObject);
        // The count is taken after this step, which gives the destruction a frame to take effect
        // before silence is required.
        host.Step(1);
        int count = log.Count;
        host.Step(3);
        Assert.Equal(count, log.Count);
    }

    [Fact]
    public void SceneLoadDestroysTheOldSceneFirstKeepsPersistentObjectsAndLoadsTheLastRequest()
    {
        // Events is static and outlives a single test, so entries left by others must go first.
        Recorder.Events.Clear();
        _content.Write("scenes/One.scene.json", """{ "objects": [ { "name": "Old", "components": [ { "$type": "Recorder" } ] }, { "name": "Keep", "components": [ { "$type": "Recorder" } ] } ] }""");
        _content.Write("scenes/Two.scene.json", """{ "objects": [ { "name": "New", "components": [ { "$type": "Recorder" } ] } ] }""");
        _content.Write("scenes/Three.scene.json", """{ "objects": [ { "name": "Third", "components": [ { "$type": "Recorder" } ] } ] }""");
        using var host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root });
        host.LoadScene("One");
        GameObject.DontDestroyOnLoad(GameObject.Find("Keep")!);
        host.Step();
        Recorder.Events.Clear();
        // Requests only take effect in the next Step; until then "One" stays active, and the later
        // request replaces this one.
        SceneManager.LoadScene("Three");
        SceneManager.LoadScene("Two");
        Assert.Equal("One", SceneManager.ActiveSceneName);
        host.Step();
        Assert.Equal("Two", SceneManager.ActiveSceneName);
        // Keep goes on updating, so its update entries are filtered out; what remains shows that
        // it was neither disabled nor woken again by the switch.
        var tail = Recorder.Events.Where(e => !e.Contains("Update")).ToList();
        Assert.Equal(new[] { "Old.OnDisable", "Old.OnDestroy", "New.Awake", "New.OnEnable" }, tail);
        Assert.NotNull(GameObject.Find("Keep"));
        Assert.Null(GameObject.Find("Third"));
    }

    [Fact]
    public void AQuietFrameAllocatesNothing()
    {
        using var host = Host(0.02f);
        new GameObject("P").AddComponent<Probe>();
        // Ten frames of warm-up let first-time allocations happen before the measurement.
        host.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void FramesWithMethodsWaitingOnDelaysAndNextFramesAllocateNothing()
    {
        using var host = Host(0.02f);
        int laps = 0;
        Loop().Forget();
        Loop().Forget();
        async Task Loop()
        {
            while (true)
            {
                await Awaitable.NextFrame();
                await Awaitable.Delay(30);
                await Awaitable.Delay(0);
                laps++;
            }
        }
        // Warm-up again: the loops have made several laps by the time measuring starts.
        host.Step(20);
        int lapsBefore = laps;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(100);
        // Read before the assertions, because building the message text below allocates too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // One lap takes four frames: one for NextFrame, two for 30 ms at 20 ms a frame, and one
        // for the zero delay. Two loops over 100 frames therefore make 2 * 25 = 50 laps, which
        // proves that the waits really ran.
        Assert.True(laps - lapsBefore >= 50, $"{laps - lapsBefore} laps");
        Assert.Equal(0, allocated);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(100, 5)]
    [InlineData(-1, 1)] // a next-frame wait
    public void AWaitNobodyAwaitsCompletesInTheStepThatWouldHaveResumedIt(int ms, int expectedFrame)
    {
        using var host = Host(0.02f);
        // This wait is only polled, never awaited during the steps, while Resume awaits a second
        // one of the same kind; both must finish in the same frame.
        var wait = ms < 0 ? Awaitable.NextFrame() : Awaitable.Delay(ms);
        long resumedAt = -1, seenCompleteAt = -1;
        Resume().Forget();
        async Task Resume()
        {
            await (ms < 0 ? Awaitable.NextFrame() : Awaitable.Delay(ms));
            resumedAt = Time.FrameCount;
        }
        Assert.False(wait.IsCompleted);
        var probe = new GameObject("P").AddComponent<Probe>();
        // LateUpdate runs after the continuation step of the same frame.
        probe.OnLateUpdate = () => { if (seenCompleteAt < 0 && wait.IsCompleted) seenCompleteAt = Time.FrameCount; };
        host.Step(expectedFrame + 3);
        Assert.Equal(expectedFrame, resumedAt);
        Assert.Equal(expectedFrame, seenCompleteAt);
        // Awaiting a released wait goes straight on, as awaiting a finished Task does.
        bool straightOn = false;
        Again().Forget();
        async Task Again()
        {
            await wait;
            straightOn = true;
        }
        // No Step lies between the call and this check, so the await must have continued
        // synchronously.
        Assert.True(straightOn);
    }

    [Fact]
    public void PauseAndResumeReachEveryScriptOncePerChange()
    {
        using var host = Host();
        var seen = new List<bool>();
        var p = new GameObject("P").AddComponent<PauseProbe>();
        p.Seen = seen;
        host.Runtime.SetPaused(true);
        // Repeating the current state is not a change, so the script hears nothing of this second
        // call.
        host.Runtime.SetPaused(true);
        host.Runtime.SetPaused(false);
        Assert.Equal(new[] { true, false }, seen);
    }
}

public sealed class PauseProbe : SceneScript
{
    public List<bool>? Seen;
    protected internal override void OnApplicationPause(bool paused) => Seen?.Add(paused);
}

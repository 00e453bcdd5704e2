using System.Runtime.CompilerServices;

namespace MergeLine.Engine;

/// <summary>
/// Awaitable waits on the frame loop. Each completes in the frame's continuation step (after
/// Update), so the code after an await runs on the main thread there. Delays and next-frame waits
/// are <see cref="FrameWait"/>s, awaited like a Task without making one; the others are Tasks.
/// </summary>
public static class Awaitable
{
    /// <summary>Completes on the first frame whose game time has advanced by at least <paramref name="milliseconds"/> (scaled time; a time scale of 0 holds it).</summary>
    public static FrameWait Delay(int milliseconds) => EngineRuntime.Require().Waits.Delay(milliseconds);

    /// <summary>Completes in the next frame's continuation step.</summary>
    public static FrameWait NextFrame() => EngineRuntime.Require().Waits.NextFrame();

    /// <summary>Completes in the first continuation step in which <paramref name="condition"/> is false (at once if it already is).</summary>
    public static Task WaitWhile(Func<bool> condition) => EngineRuntime.Require().Waits.WaitWhile(condition);

    /// <summary>Completes once every task has completed.</summary>
    public static Task WhenAll(params Task[] tasks) => Task.WhenAll(tasks);

    /// <summary>Runs a task without awaiting it; an error it ends with is logged with its stack trace instead of being lost.</summary>
    public static void Forget(this Task task, string? what = null)
    {
        if (task.IsCompleted)
        {
            Report(task, what);
            return;
        }
        var rt = EngineRuntime.Current;
        task.ContinueWith(t => Report(t, what, rt), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static void Report(Task t, string? what, EngineRuntime? rt = null)
    {
        if (!t.IsFaulted || t.Exception is null) return;
        var log = (rt ?? EngineRuntime.Current)?.Log;
        foreach (var e in t.Exception.Flatten().InnerExceptions)
        {
            if (log is not null) log.Exception(e, what ?? "in a background task");
            else Console.Error.WriteLine(e);
        }
    }
}

/// <summary>
/// A delay or a next-frame wait. Awaiting one queues the awaiting method's own continuation, so a
/// wait allocates nothing, and it resumes at the same point of the frame as a Task would (the
/// continuation step, in the order the waits come due). <see cref="IsCompleted"/> turns true in
/// the step that releases it, also for a wait nobody awaited; <see cref="AsTask"/> gives a Task.
/// </summary>
public readonly struct FrameWait : ICriticalNotifyCompletion
{
    private readonly WaitQueue? _queue;
    private readonly double _due;
    private readonly long _order;
    private readonly long _frame;
    private readonly long _madeAfterStep;

    internal FrameWait(WaitQueue queue, double due, long order, long frame, long madeAfterStep)
    {
        _queue = queue;
        _due = due;
        _order = order;
        _frame = frame;
        _madeAfterStep = madeAfterStep;
    }

    internal bool IsDelay => !double.IsNaN(_due);
    internal double Due => _due;
    internal long Order => _order;
    internal long Frame => _frame;

    public FrameWait GetAwaiter() => this;

    public bool IsCompleted => _queue is null || _queue.HasReleased(this, _madeAfterStep);

    public void GetResult() { }

    public void UnsafeOnCompleted(Action continuation) => _queue!.Enqueue(this, continuation);

    public void OnCompleted(Action continuation)
    {
        // Awaits inside async methods come through UnsafeOnCompleted; other callers keep their context.
        var context = ExecutionContext.Capture();
        if (context is null) UnsafeOnCompleted(continuation);
        else UnsafeOnCompleted(() => ExecutionContext.Run(context, static c => ((Action)c!)(), continuation));
    }

    /// <summary>A Task that completes when this wait does (for WhenAll and the like).</summary>
    public Task AsTask() => IsCompleted ? Task.CompletedTask : Await(this);

    private static async Task Await(FrameWait wait) => await wait;

    public static implicit operator Task(FrameWait wait) => wait.AsTask();
}

/// <summary>The pending waits of one run.</summary>
internal sealed class WaitQueue
{
    private readonly EngineRuntime _rt;
    private readonly List<(double due, long order, Action resume)> _delays = new();
    private readonly List<(long frame, Action resume)> _nextFrame = new();
    private readonly List<(long frame, Func<bool> cond, TaskCompletionSource tcs)> _waitWhile = new();
    private long _order;

    // What the last continuation step saw, so a wait knows whether it has been released.
    private long _steps;
    private long _lastStepFrame = long.MinValue;
    private double _lastStepNow = double.NegativeInfinity;

    public WaitQueue(EngineRuntime rt) => _rt = rt;

    public FrameWait Delay(int ms) =>
        new(this, _rt.Time.GameTime + Math.Max(0, ms) / 1000.0, _order++, _rt.Time.FrameCount, _steps);

    public FrameWait NextFrame() => new(this, double.NaN, 0, _rt.Time.FrameCount, _steps);

    /// <summary>True once a continuation step after the wait was made has come to it; game time and frames only grow, so the last step decides.</summary>
    public bool HasReleased(in FrameWait wait, long madeAfterStep)
    {
        if (_steps <= madeAfterStep) return false;
        return wait.IsDelay ? wait.Due <= _lastStepNow : wait.Frame < _lastStepFrame;
    }

    public void Enqueue(in FrameWait wait, Action resume)
    {
        if (wait.IsDelay) _delays.Add((wait.Due, wait.Order, resume));
        else _nextFrame.Add((wait.Frame, resume));
    }

    public Task WaitWhile(Func<bool> cond)
    {
        if (!cond()) return Task.CompletedTask;
        var tcs = new TaskCompletionSource();
        _waitWhile.Add((_rt.Time.FrameCount, cond, tcs));
        return tcs.Task;
    }

    // Scratch lists kept between frames, so a frame with waits pending allocates nothing.
    private readonly List<(double due, long order, Action resume)> _due = new();
    private readonly List<Action> _ready = new();
    private readonly List<(long frame, Func<bool> cond, TaskCompletionSource tcs)> _checking = new();

    private static readonly Comparison<(double due, long order, Action resume)> EarliestFirst =
        static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.order.CompareTo(b.order);

    // An awaiting method keeps its own errors; a hand-made continuation that throws must not strand the waits after it.
    private void Resume(Action resume)
    {
        try { resume(); }
        catch (Exception e) { _rt.Log.Exception(e, "in a delay"); }
    }

    private void ReleaseNextFrameWaits(long frame)
    {
        var ready = _ready;
        for (int i = 0; i < _nextFrame.Count; i++)
        {
            if (_nextFrame[i].frame >= frame) continue;
            ready.Add(_nextFrame[i].resume);
            _nextFrame.RemoveAt(i--);
        }
        try
        {
            foreach (var resume in ready) Resume(resume);
        }
        finally { ready.Clear(); }
    }

    /// <summary>The frame's continuation step: due delays (earliest first), then next-frame waits, then wait-whiles.</summary>
    public void Step()
    {
        long frame = _rt.Time.FrameCount;
        // Tolerance for the float steps of the frame time (1/60 s added 30 times is 0.5 give or take).
        double now = _rt.Time.GameTime + 1e-7;
        _steps++;
        _lastStepFrame = frame;
        _lastStepNow = now;
        if (_delays.Count > 0)
        {
            var due = _due;
            for (int i = _delays.Count - 1; i >= 0; i--)
            {
                if (_delays[i].due <= now)
                {
                    due.Add(_delays[i]);
                    _delays.RemoveAt(i);
                }
            }
            if (due.Count > 0)
            {
                due.Sort(EarliestFirst);
                try
                {
                    foreach (var d in due) Resume(d.resume);
                }
                finally { due.Clear(); }
            }
        }
        if (_nextFrame.Count > 0) ReleaseNextFrameWaits(frame);
        if (_waitWhile.Count > 0)
        {
            // A condition may add or end waits, so walk a copy.
            var checking = _checking;
            checking.AddRange(_waitWhile);
            try
            {
                foreach (var w in checking)
                {
                    if (w.frame >= frame) continue;
                    bool hold;
                    try { hold = w.cond(); }
                    catch (Exception e)
                    {
                        _waitWhile.Remove(w);
                        w.tcs.TrySetException(e);
                        continue;
                    }
                    if (hold) continue;
                    _waitWhile.Remove(w);
                    w.tcs.TrySetResult();
                }
            }
            finally { checking.Clear(); }
        }
    }
}

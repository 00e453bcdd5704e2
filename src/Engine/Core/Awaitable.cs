namespace MergeLine.Engine;

/// <summary>
/// Awaitable waits on the frame loop. Each returns an ordinary Task that completes in the frame's
/// continuation step (after Update), so the code after an await runs on the main thread there.
/// </summary>
public static class Awaitable
{
    /// <summary>Completes on the first frame whose game time has advanced by at least <paramref name="milliseconds"/> (scaled time; a time scale of 0 holds it).</summary>
    public static Task Delay(int milliseconds) => EngineRuntime.Require().Waits.Delay(milliseconds);

    /// <summary>Completes in the next frame's continuation step.</summary>
    public static Task NextFrame() => EngineRuntime.Require().Waits.NextFrame();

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

/// <summary>The pending waits of one run.</summary>
internal sealed class WaitQueue
{
    private readonly EngineRuntime _rt;
    private readonly List<(double due, long order, TaskCompletionSource tcs)> _delays = new();
    private readonly List<(long frame, TaskCompletionSource tcs)> _nextFrame = new();
    private readonly List<(long frame, Func<bool> cond, TaskCompletionSource tcs)> _waitWhile = new();
    private long _order;

    public WaitQueue(EngineRuntime rt) => _rt = rt;

    public Task Delay(int ms)
    {
        var tcs = new TaskCompletionSource();
        _delays.Add((_rt.Time.GameTime + Math.Max(0, ms) / 1000.0, _order++, tcs));
        return tcs.Task;
    }

    public Task NextFrame()
    {
        var tcs = new TaskCompletionSource();
        _nextFrame.Add((_rt.Time.FrameCount, tcs));
        return tcs.Task;
    }

    public Task WaitWhile(Func<bool> cond)
    {
        if (!cond()) return Task.CompletedTask;
        var tcs = new TaskCompletionSource();
        _waitWhile.Add((_rt.Time.FrameCount, cond, tcs));
        return tcs.Task;
    }

    // Scratch lists kept between frames, so a frame with waits pending allocates nothing.
    private readonly List<(double due, long order, TaskCompletionSource tcs)> _due = new();
    private readonly List<TaskCompletionSource> _ready = new();
    private readonly List<(long frame, Func<bool> cond, TaskCompletionSource tcs)> _checking = new();

    private static readonly Comparison<(double due, long order, TaskCompletionSource tcs)> EarliestFirst =
        static (a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.order.CompareTo(b.order);

    private void ReleaseNextFrameWaits(long frame)
    {
        var ready = _ready;
        for (int i = 0; i < _nextFrame.Count; i++)
        {
            if (_nextFrame[i].frame >= frame) continue;
            ready.Add(_nextFrame[i].tcs);
            _nextFrame.RemoveAt(i--);
        }
        try
        {
            foreach (var tcs in ready) tcs.TrySetResult();
        }
        finally { ready.Clear(); }
    }

    /// <summary>The frame's continuation step: due delays (earliest first), then next-frame waits, then wait-whiles.</summary>
    public void Step()
    {
        long frame = _rt.Time.FrameCount;
        // Tolerance for the float steps of the frame time (1/60 s added 30 times is 0.5 give or take).
        double now = _rt.Time.GameTime + 1e-7;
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
                    foreach (var d in due) d.tcs.TrySetResult();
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

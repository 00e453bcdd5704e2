namespace MergeLine.Engine;

/// <summary>
/// Single-threaded synchronization context: continuations posted to it run in the frame's
/// continuation step on the main loop, in the order they were posted. No thread pool is
/// involved, so runs are deterministic.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly Queue<(SendOrPostCallback cb, object? state)> _queue = new();
    private readonly object _gate = new();
    private readonly LogSink _log;

    internal MainThreadContext(LogSink log) => _log = log;

    public override void Post(SendOrPostCallback d, object? state)
    {
        lock (_gate) _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state) => d(state);

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was posted before this call; work posted meanwhile waits for the next frame.</summary>
    internal void Drain()
    {
        int n;
        lock (_gate) n = _queue.Count;
        for (int i = 0; i < n; i++)
        {
            (SendOrPostCallback cb, object? state) item;
            lock (_gate)
            {
                if (_queue.Count == 0) return;
                item = _queue.Dequeue();
            }
            try { item.cb(item.state); }
            catch (Exception ex) { _log.Exception(ex, "in a continuation"); }
        }
    }
}

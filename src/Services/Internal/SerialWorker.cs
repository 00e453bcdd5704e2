using System.Collections.Concurrent;

namespace MergeLine.Services;

/// <summary>
/// One background thread that runs work items in the order they were queued, for calls that may
/// take seconds (other programs) and must never hold up a frame. An item that throws is logged
/// and the next one runs.
/// </summary>
internal sealed class SerialWorker : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;
    private readonly ServiceLog _log;
    private readonly object _gate = new();
    private int _pending;

    public SerialWorker(string name, ServiceLog log)
    {
        _log = log;
        _thread = new Thread(Loop) { IsBackground = true, Name = name };
        _thread.Start();
    }

    public void Enqueue(Action work)
    {
        lock (_gate) _pending++;
        try { _queue.Add(work); }
        catch (InvalidOperationException)
        {
            // Disposed: nothing runs any more.
            lock (_gate) _pending--;
        }
    }

    /// <summary>Waits until every queued item has run, or the time is up; true when the queue is empty.</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_pending > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return _pending == 0;
            }
            return true;
        }
    }

    private void Loop()
    {
        foreach (var work in _queue.GetConsumingEnumerable())
        {
            try { work(); }
            catch (Exception e) { _log.Error($"{_thread.Name} failed: {e.Message}"); }
            lock (_gate)
            {
                _pending--;
                Monitor.PulseAll(_gate);
            }
        }
    }

    /// <summary>Stops taking work; what is queued still runs on the background thread, which never keeps the process alive.</summary>
    public void Dispose() => _queue.CompleteAdding();
}

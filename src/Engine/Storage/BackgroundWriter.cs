namespace MergeLine.Engine;

/// <summary>
/// The data folder's writer thread: saves, preferences and event queues hand it their file work
/// so that no frame waits for a disk flush. One thread runs the work in the order it was handed
/// over; a write still waiting when newer work for the same file arrives is dropped, because the
/// newer work carries everything it would have written. The caller keeps the in-memory state as
/// the truth and serialises it before handing the bytes over, so nothing the game reads depends on
/// when the disk catches up. The process's signals and exit belong to the host, which calls
/// <see cref="FlushAll"/> when the process is about to go.
/// </summary>
public sealed class BackgroundWriter : IDisposable
{
    // A flush on exit must not hang forever on a dead disk; the data then stays where it was.
    private static readonly TimeSpan DefaultExitBound = TimeSpan.FromSeconds(10);
    private static readonly HashSet<BackgroundWriter> Live = new();

    private readonly object _gate = new();
    private readonly LinkedList<Job> _waiting = new();
    private readonly Dictionary<string, LinkedListNode<Job>> _waitingByFile = new(StringComparer.Ordinal);
    private readonly LogSink _log;
    private Thread? _thread;
    private long _nextSequence;
    private long _runningSequence = -1;
    private bool _stopped;
    // The thread did not finish when the run ended: it is stuck on the disk and never waited for again.
    private bool _abandoned;
    private bool _abandonReported;
    private readonly TimeSpan _exitBound;
    // While a unit is open: its whole-file writes, newest per file, handed over together at its end.
    private List<WriteUnit.Item>? _unit;

    /// <summary>
    /// Writes what waits in every live writer, each within <paramref name="bound"/> (10 s when not
    /// given): the host calls it when a signal or an exit is about to end the process. False when
    /// a writer did not finish in time.
    /// </summary>
    public static bool FlushAll(TimeSpan? bound = null)
    {
        BackgroundWriter[] writers;
        lock (Live) writers = Live.ToArray();
        bool all = true;
        foreach (var w in writers) all &= w.Flush(bound ?? w._exitBound);
        return all;
    }

    /// <param name="exitBound">How long the end of the run waits for the disk (10 s when not given).</param>
    internal BackgroundWriter(LogSink log, TimeSpan? exitBound = null)
    {
        _log = log;
        _exitBound = exitBound ?? DefaultExitBound;
        lock (Live) Live.Add(this);
    }

    private sealed record Job(long Sequence, string File, Action Work);

    /// <summary>How many jobs wait for the writer (the one being written not counted).</summary>
    public int Waiting
    {
        get { lock (_gate) return _waiting.Count; }
    }

    /// <summary>
    /// Hands file work over to the writer thread. <paramref name="work"/> touches nothing but
    /// files and thread-safe state (log lines through <see cref="LogSink.Post"/>); it handles its
    /// own I/O errors. A job for the same <paramref name="file"/> that has not started yet is
    /// dropped and this one joins the end of the line. After <see cref="Dispose"/> the work runs
    /// at once on the caller's thread, so nothing handed over late is lost; after a Dispose whose
    /// thread was stuck on the disk, the work is not run at all (the caller's state in memory stays
    /// the truth), and that is said once.
    /// </summary>
    public void Write(string file, Action work)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(work);
        lock (_gate)
        {
            if (!_stopped)
            {
                if (_waitingByFile.Remove(file, out var older)) _waiting.Remove(older);
                _waitingByFile[file] = _waiting.AddLast(new Job(_nextSequence++, file, work));
                if (_thread is null)
                {
                    _thread = new Thread(RunJobs) { IsBackground = true, Name = "data writer" };
                    _thread.Start();
                }
                Monitor.PulseAll(_gate);
                return;
            }
        }
        bool abandoned, report;
        lock (_gate)
        {
            abandoned = _abandoned;
            report = abandoned && !_abandonReported;
            if (report) _abandonReported = true;
        }
        if (!abandoned)
        {
            // Stopped, and the thread has written everything that waited: this comes after it.
            Run(work);
            return;
        }
        if (report) _log.Post(LogLevel.Error, $"The data writer is stuck on the disk, so writes after the end of the run (the first: {Path.GetFileName(file)}) are kept in memory only");
    }

    /// <summary>
    /// A whole-file write whose bytes are known: like <see cref="Write"/>, except that inside a unit
    /// (<see cref="BeginUnit"/>) it waits for the unit's end, which puts every file down together.
    /// </summary>
    public void WriteWhole(string file, byte[] bytes, Action work)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (_unit is null)
        {
            Write(file, work);
            return;
        }
        _unit.RemoveAll(i => i.Path == file);
        _unit.Add(new WriteUnit.Item(file, bytes, work));
    }

    /// <summary>From now on whole-file writes are gathered into one unit, until <see cref="EndUnit"/>.</summary>
    public void BeginUnit() => _unit ??= new();

    /// <summary>Hands the unit over: its files land on disk together behind a journal (see <see cref="WriteUnit"/>).</summary>
    public void EndUnit(string journalPath)
    {
        var unit = _unit;
        _unit = null;
        if (unit is null || unit.Count == 0) return;
        if (unit.Count == 1)
        {
            Write(unit[0].Path, unit[0].Work);
            return;
        }
        HandOverUnit(journalPath, unit);
    }

    // Apart from EndUnit, whose every call would otherwise allocate this closure's captures.
    private void HandOverUnit(string journalPath, List<WriteUnit.Item> unit) => Write(journalPath, () => WriteUnit.Run(journalPath, unit, _log));

    /// <summary>
    /// Waits until every job handed over before this call has been written (or dropped for a
    /// newer one). False when <paramref name="timeout"/> passed first.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        var deadline = timeout is { } t ? DateTime.UtcNow + t : DateTime.MaxValue;
        lock (_gate)
        {
            if (_abandoned) return false;
            long last = _nextSequence - 1;
            while (_waiting.First is { } first && first.Value.Sequence <= last || _runningSequence >= 0 && _runningSequence <= last)
            {
                if (Environment.CurrentManagedThreadId == _thread?.ManagedThreadId) return false;
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_gate, left > TimeSpan.FromDays(1) ? Timeout.InfiniteTimeSpan : left);
            }
            return true;
        }
    }

    /// <summary>Writes everything that waits, then stops the thread; later work runs on the caller.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }
        // The thread drains the line before it ends.
        if (thread is not null && !thread.Join(_exitBound))
        {
            lock (_gate) _abandoned = true;
            _log.Post(LogLevel.Error, $"The data writer did not finish within {_exitBound.TotalSeconds:0.#} s; {Waiting} write(s) may be lost");
        }
        lock (Live) Live.Remove(this);
    }

    private void RunJobs()
    {
        while (true)
        {
            Job job;
            lock (_gate)
            {
                while (_waiting.Count == 0)
                {
                    if (_stopped) return;
                    Monitor.Wait(_gate);
                }
                job = _waiting.First!.Value;
                _waiting.RemoveFirst();
                _waitingByFile.Remove(job.File);
                _runningSequence = job.Sequence;
            }
            Run(job.Work);
            lock (_gate)
            {
                _runningSequence = -1;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private void Run(Action work)
    {
        // Each job reports its own I/O errors; anything else is a fault that must not stop the thread.
        try { work(); }
        catch (Exception e) { _log.Post(LogLevel.Error, $"A background write failed: {e.GetType().Name}: {e.Message}{Environment.NewLine}{e.StackTrace}"); }
    }
}

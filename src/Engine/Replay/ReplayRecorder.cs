using System.Globalization;
using System.Text;

namespace MergeLine.Engine;

/// <summary>
/// Writes a replay as the run goes: the header at once, then one line per change of input and one
/// per run of equal frames, flushed about once a second so that a crash loses at most that much.
/// The format is described in <see cref="Replay"/>. A recording stays bounded: past
/// <see cref="MaxRecordedBytes"/> it stops where it is (a replay plays from its first frame, so it
/// is the later frames that go) and ends with a "cut" line that counts the frames not kept.
/// </summary>
public sealed class ReplayRecorder : IFrameInputRecorder, IDisposable
{
    private const int FlushEveryFrames = 60;
    /// <summary>The most a recording writes: hours of play by hand, some minutes of the autoplayer's constant input.</summary>
    public const long MaxRecordedBytes = 64L << 20;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly object _gate = new();
    private readonly StringBuilder _changes = new();
    private readonly StringBuilder _output = new();
    private readonly List<TextWriter> _writers;
    private FrameInput _last;
    private bool _any;
    private double _runDelta;
    private int _runLength;
    private int _sinceFlush;
    private bool _closed;
    private readonly long _maxBytes;
    private long _written;
    private long? _cutAt;

    /// <param name="writers">Every copy of the replay (the data folder's, and one asked for by name).</param>
    /// <param name="maxBytes">Where the recording stops (<see cref="MaxRecordedBytes"/> when not given).</param>
    public ReplayRecorder(ReplayHeader header, IEnumerable<TextWriter> writers, long? maxBytes = null)
    {
        _writers = writers.ToList();
        _maxBytes = maxBytes ?? MaxRecordedBytes;
        var sb = new StringBuilder();
        sb.Append(Replay.Magic).Append(' ').Append(Replay.FormatVersion.ToString(Inv)).Append('\n');
        sb.Append("game ").Append(header.GameVersion).Append('\n');
        sb.Append("content ").Append(header.ContentHash).Append('\n');
        sb.Append("seed ").Append(header.Seed.ToString(Inv)).Append('\n');
        sb.Append("scene ").Append(header.Scene).Append('\n');
        foreach (var f in header.StartFiles)
            sb.Append("file ").Append(f.Name).Append(' ').Append(Convert.ToBase64String(f.Bytes)).Append('\n');
        sb.Append("frames\n");
        Write(sb.ToString());
        FlushWriters();
    }

    public long FrameCount { get; private set; }

    /// <summary>The frame count at which the recording reached its bound; null while it records everything.</summary>
    public long? CutAt
    {
        get { lock (_gate) return _cutAt; }
    }

    public void Frame(in FrameInput input)
    {
        lock (_gate)
        {
            if (_closed) return;
            if (Cut())
            {
                FrameCount++;
                return;
            }
            // A steady frame only counts; a changed one is put together in builders kept for the run.
            var changes = _changes.Clear();
            bool changed = false;
            if (!_any || input.ScreenWidth != _last.ScreenWidth || input.ScreenHeight != _last.ScreenHeight)
                changed |= Line(changes, $"s {input.ScreenWidth} {input.ScreenHeight}");
            if (!_any || input.Paused != _last.Paused)
                changed |= Line(changes, input.Paused ? "z 1" : "z 0");
            if (!_any || input.Input != _last.Input)
            {
                var i = input.Input;
                changed |= Line(changes, $"i {Bit(i.Down)} {Bit(i.Held)} {Bit(i.Up)} {i.Position.X.ToString(Inv)} {i.Position.Y.ToString(Inv)}");
            }
            if (changed || _runLength == 0 || input.RealDelta.CompareTo(_runDelta) != 0)
            {
                var output = _output.Clear();
                AppendRunLine(output);
                output.Append(changes);
                Write(output);
                _runDelta = input.RealDelta;
                _runLength = 1;
            }
            else _runLength++;
            _last = input;
            _any = true;
            FrameCount++;
            if (++_sinceFlush >= FlushEveryFrames) FlushLocked();
        }
    }

    public void Clock(DateTime now)
    {
        lock (_gate)
        {
            if (_closed || Cut()) return;
            Write(RunLine() + $"c {now.Ticks.ToString(Inv)} {((int)now.Kind).ToString(Inv)}\n");
            _runLength = 0;
        }
    }

    /// <summary>Writes what is held back and flushes every copy (before a bug report is taken).</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (!_closed) FlushLocked();
        }
    }

    /// <summary>Ends the replay: the fingerprints of the files the run left behind, then the frame count.</summary>
    public void Complete(IEnumerable<(string Name, string Sha256)> results)
    {
        lock (_gate)
        {
            if (_closed) return;
            if (_cutAt is not null)
            {
                // What was cut cannot be played to an end state: the replay reads as one that stopped early.
                Close();
                return;
            }
            var sb = new StringBuilder(RunLine());
            _runLength = 0;
            foreach (var (name, sha) in results) sb.Append("result ").Append(name).Append(' ').Append(sha).Append('\n');
            sb.Append("end ").Append(FrameCount.ToString(Inv)).Append('\n');
            Write(sb.ToString());
            Close();
        }
    }

    /// <summary>Closes without the end line: the replay reads as a run that stopped early.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_closed) return;
            Write(RunLine());
            _runLength = 0;
            Close();
        }
    }

    // Caller holds the gate. Past the bound, the frames so far are written out whole and nothing more is.
    private bool Cut()
    {
        if (_cutAt is not null) return true;
        if (_written <= _maxBytes) return false;
        Write(RunLine());
        _runLength = 0;
        _cutAt = FrameCount;
        FlushWriters();
        return true;
    }

    private void FlushLocked()
    {
        // The run in progress is written out and started afresh, so what is on disk is complete.
        Write(RunLine());
        _runLength = 0;
        _sinceFlush = 0;
        FlushWriters();
    }

    private string RunLine()
    {
        if (_runLength == 0) return "";
        var sb = new StringBuilder();
        AppendRunLine(sb);
        return sb.ToString();
    }

    private void AppendRunLine(StringBuilder sb)
    {
        if (_runLength == 0) return;
        Span<char> number = stackalloc char[32];
        _runDelta.TryFormat(number, out int n, "R", Inv);
        sb.Append("f ").Append(number[..n]);
        if (_runLength != 1)
        {
            _runLength.TryFormat(number, out n, default, Inv);
            sb.Append(' ').Append(number[..n]);
        }
        sb.Append('\n');
    }

    private static bool Line(StringBuilder sb, string line)
    {
        sb.Append(line).Append('\n');
        return true;
    }

    private static char Bit(bool b) => b ? '1' : '0';

    private void Write(StringBuilder text)
    {
        if (text.Length == 0) return;
        _written += text.Length;
        for (int i = _writers.Count - 1; i >= 0; i--)
        {
            try { _writers[i].Write(text); }
            catch (IOException) { Drop(i); }
        }
    }

    private void Write(string text) => Write(_output.Clear().Append(text));

    private void FlushWriters()
    {
        for (int i = _writers.Count - 1; i >= 0; i--)
        {
            try { _writers[i].Flush(); }
            catch (IOException) { Drop(i); }
        }
    }

    // A copy that can no longer be written (disk full, folder gone) is given up; the others go on.
    private void Drop(int i)
    {
        try { _writers[i].Dispose(); }
        catch (IOException) { /* already broken */ }
        _writers.RemoveAt(i);
    }

    private void Close()
    {
        if (_cutAt is { } cut) Write($"cut {(FrameCount - cut).ToString(Inv)}\n");
        FlushWriters();
        foreach (var w in _writers)
        {
            try { w.Dispose(); }
            catch (IOException) { /* what could be written is written */ }
        }
        _writers.Clear();
        _closed = true;
    }
}

using System.Text;

namespace MergeLine.Engine;

/// <summary>
/// A text file of the data folder that grows by appending (the log, the replay) and outlives a disk
/// that refuses writes for a while: text that could not be written is kept in memory, bounded, and
/// written with the next flush once the disk takes it again, so the file has no gap. A write cut
/// short is cut back off the file before the retry. It never throws on a failing disk; the
/// <paramref name="report"/> callback hears of the failure once per kind and of the recovery once.
/// </summary>
public sealed class AppendFile : TextWriter
{
    /// <summary>Test seam: runs before each write to the file; an <see cref="IOException"/> thrown here acts as a full disk.</summary>
    internal static Action<string>? BeforeWrite = null;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private readonly FileStream _stream;
    private readonly StringBuilder _pending = new();
    private readonly Action<string>? _report;
    private readonly WriteFailure _failure = new();
    private readonly long _maxPending;
    private readonly bool _autoFlush;
    private long _committed;
    private long _dropped;

    /// <param name="path">The file's path, as the reports name it.</param>
    /// <param name="stream">The opened file (through <see cref="AtomicFile.Open"/>), positioned at its end.</param>
    /// <param name="maxPending">How many characters to hold while the disk refuses them; older ones give way beyond.</param>
    /// <param name="autoFlush">Flush after every write (the log), or only when asked (the replay).</param>
    public AppendFile(string path, FileStream stream, Action<string>? report, long maxPending = 8 << 20, bool autoFlush = false)
    {
        _stream = stream;
        _report = report;
        _maxPending = maxPending;
        _autoFlush = autoFlush;
        _committed = stream.Position;
        Path = path;
    }

    public string Path { get; }

    public override Encoding Encoding => Utf8;

    /// <summary>True while the last write to the disk failed.</summary>
    public bool Failing => _failure.Failing;

    /// <summary>Characters given up since the file was opened: more than could be held while the disk refused them.</summary>
    public long Dropped => _dropped;

    public override void Write(char value)
    {
        _pending.Append(value);
        Written();
    }

    public override void Write(string? value)
    {
        if (value is null) return;
        _pending.Append(value);
        Written();
    }

    public override void Write(ReadOnlySpan<char> buffer)
    {
        _pending.Append(buffer);
        Written();
    }

    public override void Write(StringBuilder? value)
    {
        if (value is null) return;
        _pending.Append(value);
        Written();
    }

    public override void WriteLine(string? value)
    {
        _pending.Append(value).Append('\n');
        Written();
    }

    private void Written()
    {
        if (_autoFlush) Flush();
        else if (_pending.Length > _maxPending) Trim();
    }

    public override void Flush()
    {
        if (_pending.Length == 0) return;
        var bytes = Utf8.GetBytes(_pending.ToString());
        try
        {
            BeforeWrite?.Invoke(Path);
            _stream.Write(bytes, 0, bytes.Length);
            _stream.Flush();
            _committed += bytes.Length;
            _pending.Clear();
            if (_failure.Succeeded()) _report?.Invoke($"{System.IO.Path.GetFileName(Path)} is written again" + (_dropped > 0 ? $" ({_dropped} characters could not be kept meanwhile)" : ""));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // What part of the write reached the file is cut off again, so the retry leaves no seam.
            try
            {
                _stream.SetLength(_committed);
                _stream.Position = _committed;
            }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { /* tried again at the next flush */ }
            if (_failure.Failed(e)) _report?.Invoke($"Could not write {System.IO.Path.GetFileName(Path)}: {AtomicFile.WithoutPaths(e.Message)}; what it should hold is kept in memory and written once the disk takes it");
            if (_pending.Length > _maxPending) Trim();
        }
    }

    // Past the bound, the oldest unwritten text gives way: memory stays bounded however long the disk refuses.
    private void Trim()
    {
        int cut = (int)(_pending.Length - _maxPending);
        // To the end of a line, so what is kept starts on a line of its own.
        while (cut < _pending.Length && _pending[cut - 1] != '\n') cut++;
        _pending.Remove(0, cut);
        _dropped += cut;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            Flush();
            _stream.Dispose();
        }
        base.Dispose(disposing);
    }
}

using System.Text;
using System.Text.Json;
using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>
/// An append-only file of JSON objects, one per line, that survives crashes: appended lines are
/// flushed to disk by the run's data writer thread, in order, so the frame that records an event
/// never waits for the disk (outside a run, each append is flushed before it returns). Lines not
/// on disk yet are part of the queue all the same. A line torn by a crash mid-write is skipped with
/// one log line and cut off before the next append, so it never glues itself to a good line.
/// A queue nothing sends stays bounded: past <see cref="MaxEntries"/> lines the oldest give way
/// (down to nine tenths of the bound), and the log says how many went.
/// Safe to use from the main thread, the writer and one background sender at once.
/// </summary>
public sealed class DurableQueue
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);
    // _gate guards the file; _pendingGate only the lines not on disk yet, so an append never waits for a flush.
    private readonly object _gate = new();
    private readonly object _pendingGate = new();
    private readonly ServiceLog _log;
    private readonly BackgroundWriter? _writer;
    // Lines not on disk yet: waiting for the writer, or refused by the disk (retried with the next append).
    private readonly List<string> _unwritten = new();
    private bool _tailChecked;
    private bool _tornReported;
    private static readonly DataFileWords Words = new("Queue", "the queue", "its entries are kept in memory and retried", "started an empty queue");
    // The queue's whole-file rewrites, and the one report of its failures and recovery.
    private readonly DataFile _file;
    // Lines in the file as far as this queue knows (-1 until it has read the file once), and how many went to the bound.
    private int _fileEntries = -1;
    private long _dropped;

    /// <summary>The most lines a queue keeps: years of a player's events, days of a lab's.</summary>
    public const int DefaultMaxEntries = 10_000;

    internal DurableQueue(string path, ServiceLog log, BackgroundWriter? writer, int maxEntries = DefaultMaxEntries)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        _writer = writer;
        MaxEntries = maxEntries;
        _file = new DataFile(FilePath, Words, log.Sink, writer: null, keepsBackup: false);
    }

    public int MaxEntries { get; }

    /// <summary>A queue written by the current run's data writer, whose problems go to the run's log.</summary>
    public DurableQueue(string path) : this(path, ServiceLog.ForCurrentRun(), EngineRuntime.Current?.Writer) { }

    public string FilePath { get; }

    private string FileName => Path.GetFileName(FilePath);

    /// <summary>Has the file created (empty) if it does not exist yet; inside a run the writer makes it, in order with the appends.</summary>
    public void EnsureExists() => Flush();

    /// <summary>Appends one JSON object as a line; it is flushed to disk in order by the writer. A failed write keeps the line in memory and tries again with the next append.</summary>
    public void Append(string jsonObject)
    {
        ArgumentNullException.ThrowIfNull(jsonObject);
        if (jsonObject.Contains('\n') || jsonObject.Contains('\r'))
            throw new ArgumentException("a queue entry is one line of JSON", nameof(jsonObject));
        lock (_pendingGate) _unwritten.Add(jsonObject);
        Flush();
    }

    // One waiting flush takes every line appended before it runs, so a newer one may replace it.
    private void Flush()
    {
        if (_writer is null) WritePending();
        else _writer.Write(FilePath, WritePending);
    }

    // Creates the file if needed and appends the waiting lines, flushed to disk.
    private void WritePending()
    {
        lock (_gate)
        {
            int count = 0;
            try
            {
                string[] lines;
                lock (_pendingGate) lines = _unwritten.ToArray();
                if (lines.Length == 0 && RegularFile.Probe(FilePath) is { Kind: FileKind.Regular, Names: 1 }) return;
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                if (!_tailChecked && lines.Length > 0) CutTornTail();
                var sb = new StringBuilder();
                foreach (var line in lines) sb.Append(line).Append('\n');
                var bytes = Utf8.GetBytes(sb.ToString());
                using (var fs = OpenNoFollow(FileMode.Append, FileAccess.Write))
                {
                    fs.Write(bytes, 0, bytes.Length);
                    fs.Flush(flushToDisk: true);
                }
                count = lines.Length;
                _file.ReportSuccess();
                _fileEntries = _fileEntries < 0 ? ReadFileEntries(out _, out _).Count : _fileEntries + count;
                if (_fileEntries > MaxEntries) KeepNewest(MaxEntries - MaxEntries / 10);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                ReportWriteError(e);
            }
            finally
            {
                // Only under _gate do lines leave the list, so readers never see one twice or not at all.
                if (count > 0) lock (_pendingGate) _unwritten.RemoveRange(0, count);
            }
        }
    }

    // Caller holds _gate: the file keeps its newest lines, written whole, and the log counts what went.
    private void KeepNewest(int keep)
    {
        var entries = ReadFileEntries(out _, out _);
        int drop = entries.Count - keep;
        if (drop <= 0) return;
        if (!Rewrite(entries, drop)) return;
        _dropped += drop;
        _log.Warning($"The queue {FileName} held more than {MaxEntries} unsent entries; the oldest {drop} gave way ({_dropped} in this run)");
    }

    // Caller holds _gate: the file holds entries[from..] from now on; false when the disk refused (said once).
    private bool Rewrite(List<string> entries, int from)
    {
        var sb = new StringBuilder();
        for (int i = from; i < entries.Count; i++) sb.Append(entries[i]).Append('\n');
        if (!_file.TryWriteNow(Utf8.GetBytes(sb.ToString()))) return false;
        _tailChecked = true;
        _fileEntries = entries.Count - from;
        return true;
    }

    /// <summary>Every readable entry, oldest first (written ones, then any still waiting to be written).</summary>
    public IReadOnlyList<string> ReadAll()
    {
        lock (_gate)
        {
            var result = ReadFileEntries(out _, out _);
            lock (_pendingGate) result.AddRange(_unwritten);
            return result;
        }
    }

    /// <summary>The first <paramref name="max"/> entries, oldest first.</summary>
    public IReadOnlyList<string> Peek(int max)
    {
        var all = ReadAll();
        return all.Count <= max ? all : all.Take(max).ToList();
    }

    /// <summary>Drops the oldest <paramref name="count"/> entries (those a sender has delivered).</summary>
    public void RemoveFirst(int count)
    {
        if (count <= 0) return;
        lock (_gate)
        {
            var entries = ReadFileEntries(out _, out _);
            int fromFile = Math.Min(count, entries.Count);
            // On a refusing disk the entries stay queued and will be sent again: a duplicate beats a loss.
            if (fromFile > 0 && !Rewrite(entries, fromFile)) return;
            lock (_pendingGate) _unwritten.RemoveRange(0, Math.Min(count - fromFile, _unwritten.Count));
        }
    }

    private List<string> ReadFileEntries(out int badLines, out bool tornTail)
    {
        var result = new List<string>();
        badLines = 0;
        tornTail = false;
        byte[] bytes;
        try
        {
            var probe = RegularFile.Probe(FilePath);
            // Not a file of ours (a FIFO, a directory, a name shared with another file): it holds no
            // entries, and the next append puts a regular file in its place, saying so.
            if (probe.Kind != FileKind.Regular || probe.Names > 1) return result;
            bytes = AtomicFile.ReadAllBytes(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Cannot read the queue {FileName}: {Excerpt.Of(e.Message)}");
            return result;
        }
        var text = Utf8.GetString(bytes);
        var lines = text.Split('\n');
        // The text after the last newline is empty unless a write was cut short.
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            bool last = i == lines.Length - 1;
            if (line.Trim().Length == 0) continue;
            if (IsJsonObject(line)) result.Add(line);
            else if (last) tornTail = true;
            else badLines++;
        }
        if (badLines > 0)
            _log.Warning($"Skipped {badLines} unreadable line(s) in {FileName}");
        if (tornTail && !_tornReported)
        {
            _tornReported = true;
            _log.Warning($"Skipped a torn last line in {FileName} (a write was interrupted)");
        }
        return result;
    }

    // Before the first append: a last line without its newline is either whole (keep it, add the
    // newline) or torn (cut it off), so the new line starts on a line of its own.
    private void CutTornTail()
    {
        _tailChecked = true;
        if (RegularFile.Probe(FilePath).Kind != FileKind.Regular) return;
        using var fs = OpenNoFollow(FileMode.OpenOrCreate, FileAccess.ReadWrite);
        if (fs.Length == 0) return;
        fs.Seek(-1, SeekOrigin.End);
        if (fs.ReadByte() == '\n') return;
        long scan = fs.Length;
        long lastNewline = -1;
        var buffer = new byte[4096];
        while (scan > 0 && lastNewline < 0)
        {
            int n = (int)Math.Min(buffer.Length, scan);
            scan -= n;
            fs.Seek(scan, SeekOrigin.Begin);
            fs.ReadExactly(buffer, 0, n);
            for (int i = n - 1; i >= 0; i--)
                if (buffer[i] == '\n') { lastNewline = scan + i; break; }
        }
        long tailStart = lastNewline + 1;
        var tail = new byte[fs.Length - tailStart];
        fs.Seek(tailStart, SeekOrigin.Begin);
        fs.ReadExactly(tail, 0, tail.Length);
        if (IsJsonObject(Utf8.GetString(tail).TrimEnd('\r')))
        {
            fs.Seek(0, SeekOrigin.End);
            fs.WriteByte((byte)'\n');
        }
        else
        {
            fs.SetLength(tailStart);
            if (!_tornReported)
            {
                _tornReported = true;
                _log.Warning($"Skipped a torn last line in {FileName} (a write was interrupted)");
            }
        }
        fs.Flush(flushToDisk: true);
    }

    // Never through a link: one standing at the path is replaced by a file of our own.
    private FileStream OpenNoFollow(FileMode mode, FileAccess access)
    {
        var fs = AtomicFile.Open(FilePath, mode, access, out var notice);
        if (notice is not null) _log.Warning(notice);
        return fs;
    }

    private void ReportWriteError(Exception e)
    {
        int kept;
        lock (_pendingGate) kept = _unwritten.Count;
        _file.ReportFailure(e, $"{kept} entr{(kept == 1 ? "y is" : "ies are")} kept in memory and retried");
    }

    internal static bool IsJsonObject(string line) => StoredJson.TryRead(line, static _ => true, out _, out _);
}

namespace MergeLine.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The diagnostic log: plain text lines to Player.log in the data directory, and to whoever listens (the executable echoes them on the console).</summary>
public sealed class LogSink : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<(LogLevel level, string text)> _posted = new();
    private readonly List<(LogLevel level, string text)> _entries = new();
    private AppendFile? _file;
    // What the log file's own writer reported, written as a line of its own once the line that caused it is done.
    private string? _fileNote;

    /// <summary>How large Player.log grows in a run: past it only warnings and errors are written, and past half as much again nothing.</summary>
    public const long DefaultMaxFileBytes = 32L << 20;
    private readonly long _maxFileBytes;
    private long _fileBytes;
    private int _fileStage;

    internal LogSink(string? filePath, IReadOnlyList<string>? header = null, long maxFileBytes = DefaultMaxFileBytes)
    {
        _maxFileBytes = maxFileBytes;
        if (filePath is null) return;
        string? note = null;
        try
        {
            Rotate(filePath);
            // A link in the log's place is replaced by the open itself, which says so.
            _file = new AppendFile(filePath, AtomicFile.Open(filePath, FileMode.Create, FileAccess.Write, out note), text => _fileNote = text, autoFlush: true);
            foreach (var line in header ?? []) _file.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Write(LogLevel.Warning, $"Cannot write the log file {filePath}: {e.Message}");
        }
        if (note is not null) Write(LogLevel.Warning, note);
    }

    public const string FileName = "Player.log";
    public const string PreviousFileName = "Player-prev.log";

    // The last run's log becomes the previous one by a rename, which needs no free space, so a full
    // disk keeps it. A link in its place is never rotated.
    private static void Rotate(string filePath)
    {
        if (AtomicFile.LinkTarget(filePath) is null && File.Exists(filePath))
            File.Move(filePath, Path.Combine(Path.GetDirectoryName(filePath)!, PreviousFileName), overwrite: true);
    }

    /// <summary>The lines written in this run, as text (warnings and errors carry their level); the latest <see cref="RememberedLines"/> at the most.</summary>
    public IReadOnlyList<string> Lines => _lines;
    public IReadOnlyList<(LogLevel level, string text)> Entries => _entries;

    /// <summary>Raised for every line; the desktop host routes it to the console.</summary>
    public event Action<LogLevel, string>? LineWritten;

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    // A script that throws on every frame would otherwise write its stack trace 60 times a second,
    // filling the disk and this run's memory. Repeats are counted and told at 2, 4, 8... times.
    private const int MaxRememberedErrors = 1024;
    private readonly Dictionary<string, int> _errorRepeats = new(StringComparer.Ordinal);

    public void Exception(Exception ex, string? context = null)
    {
        var inner = ex is AggregateException { InnerExceptions.Count: 1 } agg ? agg.InnerExceptions[0] : ex;
        var text = (context is null ? "" : context + ": ") + inner.GetType().Name + ": " + inner.Message + Environment.NewLine + inner.StackTrace;
        if (_errorRepeats.TryGetValue(text, out int seen))
        {
            _errorRepeats[text] = ++seen;
            if ((seen & (seen - 1)) == 0)
                Write(LogLevel.Error, $"{(context is null ? "" : context + ": ")}{inner.GetType().Name}: {inner.Message} (the same error {seen} times so far; its stack is above)");
            return;
        }
        if (_errorRepeats.Count < MaxRememberedErrors) _errorRepeats[text] = 1;
        Write(LogLevel.Error, text);
    }

    /// <summary>
    /// A line from another thread (the data writer, a sender): kept until the main loop writes it
    /// (<see cref="WritePosted"/>, every frame and when the run ends), since the sink and those who
    /// watch it are not thread-safe.
    /// </summary>
    public void Post(LogLevel level, string message) => _posted.Enqueue((level, message));

    /// <summary>Writes the posted lines, oldest first; called on the main loop.</summary>
    public void WritePosted()
    {
        while (_posted.TryDequeue(out var line)) Write(line.level, line.text);
    }

    public void Write(LogLevel level, string message)
    {
        string line = Line(level, message);
        Remember(line, level, message);
        if (_file is not null && FileTakes(level, line)) _file.WriteLine(line);
        LineWritten?.Invoke(level, message);
        if (_fileNote is { } note)
        {
            _fileNote = null;
            Write(note.StartsWith("Could not", StringComparison.Ordinal) ? LogLevel.Error : LogLevel.Info, note);
        }
    }

    // A run of any length (the autoplayer plays a campaign in minutes) keeps the file bounded;
    // what matters most, the warnings and errors, goes on longest.
    private bool FileTakes(LogLevel level, string line)
    {
        if (_fileStage == 0 && _fileBytes + line.Length > _maxFileBytes)
        {
            _fileStage = 1;
            _file!.WriteLine($"Player.log reached {_maxFileBytes >> 20} MB: from here on only warnings and errors are written to it");
        }
        if (_fileStage == 1 && _fileBytes + line.Length > _maxFileBytes + _maxFileBytes / 2)
        {
            _fileStage = 2;
            _file!.WriteLine("Player.log reached its limit: nothing more is written to it in this run");
        }
        if (_fileStage == 2 || _fileStage == 1 && level == LogLevel.Info) return false;
        _fileBytes += line.Length + 1;
        return true;
    }

    /// <summary>How many of the run's latest lines stay in memory; the file keeps them all.</summary>
    public const int RememberedLines = 20_000;

    // A run of any length keeps a bounded memory of its lines: the oldest half goes when the limit is passed.
    private void Remember(string line, LogLevel level, string message)
    {
        if (_lines.Count >= RememberedLines)
        {
            _lines.RemoveRange(0, RememberedLines / 2);
            _entries.RemoveRange(0, RememberedLines / 2);
        }
        _lines.Add(line);
        _entries.Add((level, message));
    }

    /// <summary>A message as the log file and the console show it: warnings and errors say so first.</summary>
    public static string Line(LogLevel level, string message) => level switch
    {
        LogLevel.Warning => "Warning: " + message,
        LogLevel.Error => "Error: " + message,
        _ => message,
    };

    /// <summary>Puts a log line on the console: information on standard output, the rest on standard error.</summary>
    public static void Echo(LogLevel level, string line)
    {
        if (level == LogLevel.Info) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}

/// <summary>Scripts log through this facade; it writes to the current runtime's log.</summary>
public static class Log
{
    public static void Info(string message) => Sink?.Info(message);
    public static void Warning(string message) => Sink?.Warning(message);
    public static void Error(string message) => Sink?.Error(message);
    public static void Exception(Exception ex, string? context = null) => Sink?.Exception(ex, context);

    private static LogSink? Sink => EngineRuntime.Current?.Log;
}

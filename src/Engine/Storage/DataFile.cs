namespace MergeLine.Engine;

/// <summary>How the log names a <see cref="DataFile"/> and says what happens to it.</summary>
/// <param name="Label">At the start of a load line: "Save file", "Preferences file prefs.json".</param>
/// <param name="What">In a write line: "the save file", "the preferences".</param>
/// <param name="WhileFailing">What the player keeps while writes fail: "progress stays in memory until a save succeeds".</param>
/// <param name="FreshStart">What happens when no generation loads: "started a new save".</param>
public sealed record DataFileWords(string Label, string What, string WhileFailing, string FreshStart);

/// <summary>
/// One file of the data folder that the game keeps whole (the save, the preferences, the reminder
/// schedule), and the one way each of them is loaded and written:
/// <list type="bullet">
/// <item>loading falls back to the previous generation (<c>name.bak</c>) when the file is missing or
/// unusable, moving an unusable one aside first (<see cref="FileGenerations"/>);</item>
/// <item>writing is atomic (<see cref="AtomicFile"/>), keeps the previous generation, and goes
/// through the data writer thread when there is one (inside a write unit when one is open);</item>
/// <item>a link, a shared name or a non-file in the file's place is replaced and said once; a
/// backup that cannot be kept is said once; a failing write is said once per kind of failure and
/// once when it recovers;</item>
/// <item>a file that could not be moved aside is never written over in this run.</item>
/// </list>
/// Lines go to the run's log: written at once on the thread that made the file, posted from the writer's.
/// </summary>
public sealed class DataFile
{
    public const string BackupSuffix = ".bak";

    private readonly DataFileWords _words;
    private readonly LogSink? _log;
    private readonly BackgroundWriter? _writer;
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly WriteFailure _failure = new();
    private readonly WriteFailure _backupFailure = new();

    /// <param name="keepsBackup">Whether each write keeps the previous generation as <c>name.bak</c>.</param>
    /// <param name="writer">Where writes go; without one, <see cref="Write"/> writes on the caller's thread.</param>
    public DataFile(string path, DataFileWords words, LogSink? log, BackgroundWriter? writer, bool keepsBackup = true)
    {
        Path = System.IO.Path.GetFullPath(path);
        BackupPath = keepsBackup ? BackupOf(Path) : null;
        _words = words;
        _log = log;
        _writer = writer;
    }

    public string Path { get; }
    public string? BackupPath { get; }

    /// <summary>A file's previous generation, as every writer names it.</summary>
    public static string BackupOf(string path) => path + BackupSuffix;

    /// <summary>True while the last write failed.</summary>
    public bool Failing => _failure.Failing;

    /// <summary>An unusable file could not be moved aside: it stays as it is, and nothing is written over it in this run.</summary>
    public bool KeptOffDisk { get; private set; }

    /// <summary>Raised on the writing thread when a write failed (the caller may hand its state over again).</summary>
    public event Action? WriteFailed;

    /// <summary>Loads the file or its previous generation and says once what it had to do.</summary>
    public GenerationLoad<T> Load<T>(Func<byte[], T> parse) where T : class
    {
        var load = FileGenerations.Load(Path, BackupPath, _words.Label, parse, _words.FreshStart);
        KeptOffDisk = load.KeepOffDisk;
        if (load.Message is not null) Say(LogLevel.Warning, load.Message);
        return load;
    }

    /// <summary>
    /// Puts the bytes on disk: serialised already by the caller, who keeps its state in memory as the
    /// truth. Through the writer a waiting older write of this file gives way to this one.
    /// </summary>
    public void Write(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (KeptOffDisk)
        {
            // Never part of a unit either: its journal would write the bytes at the next start.
            if (_writer is null) Refuse();
            else _writer.Write(Path, Refuse);
            return;
        }
        if (_writer is null) WriteNow(bytes);
        else _writer.WriteWhole(Path, bytes, () => WriteNow(bytes));
    }

    /// <summary>What a write to this file reports when it is a different job (an append, say) that failed: said once per kind.</summary>
    public void ReportFailure(Exception e, string whileFailing)
    {
        WriteFailed?.Invoke();
        if (_failure.Failed(e)) Say(LogLevel.Error, $"Could not write {_words.What} {Path}: {AtomicFile.WithoutPaths(e.Message)}; {whileFailing}");
    }

    /// <summary>What a write of another job reports when it worked: the recovery, once.</summary>
    public void ReportSuccess()
    {
        if (_failure.Succeeded()) Say(LogLevel.Info, $"{Capitalised(_words.What)} {Path} is written again");
    }

    /// <summary>Writes now on the caller's thread (a file kept without the data writer); false when the disk refused, said once.</summary>
    public bool TryWriteNow(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (KeptOffDisk)
        {
            Refuse();
            return false;
        }
        return WriteNow(bytes);
    }

    private void Refuse()
    {
        if (_failure.Failed(new IOException("an unusable file is still in place")))
            Say(LogLevel.Error, $"Could not write {_words.What} {Path}: the unusable file could not be moved aside; {_words.WhileFailing}");
    }

    private bool WriteNow(byte[] bytes)
    {
        try
        {
            var outcome = AtomicFile.WriteAllBytes(Path, bytes, BackupPath);
            if (outcome.Notice is { } notice) Say(LogLevel.Warning, notice);
            if (outcome.BackupProblem is { } problem)
            {
                if (_backupFailure.Failed(problem)) Say(LogLevel.Warning, $"{problem}; writing {_words.What} without it");
            }
            else _backupFailure.Succeeded();
            if (_failure.Succeeded()) Say(LogLevel.Info, $"{Capitalised(_words.What)} {Path} is written again");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteFailed?.Invoke();
            if (_failure.Failed(e)) Say(LogLevel.Error, $"Could not write {_words.What} {Path}: {AtomicFile.WithoutPaths(e.Message)}; {_words.WhileFailing}");
            return false;
        }
    }

    private void Say(LogLevel level, string message)
    {
        if (_log is null) return;
        if (Environment.CurrentManagedThreadId == _ownerThread) _log.Write(level, message);
        else _log.Post(level, message);
    }

    private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];
}

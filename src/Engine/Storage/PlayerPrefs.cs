using System.Text.Json;

namespace MergeLine.Engine;

/// <summary>
/// Integer and string preferences in one JSON file in the data directory, written atomically at
/// the end of every frame that changed a key, keeping the previous generation as prefs.json.bak.
/// The keys in memory are the truth: the frame serialises them and the data writer thread puts the
/// bytes on disk, a waiting older generation giving way to the newer one.
/// A file that does not parse is moved aside and the previous generation loaded (the log says
/// which); only when neither is usable does the store start empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly LogSink _log;
    private readonly BackgroundWriter? _writer;
    private readonly WriteFailure _failure = new();
    private bool _dirty;
    private bool _keepOffDisk;
    // Set by the writer thread when a write failed: the next frame's end hands the keys over again.
    private int _retry;

    /// <param name="writer">Where the file work goes; without one the store writes on the caller's thread.</param>
    internal PreferenceStore(string dataDir, LogSink log, BackgroundWriter? writer = null)
    {
        FilePath = Path.Combine(dataDir, FileName);
        _log = log;
        _writer = writer;
        Load();
    }

    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        _ints.Remove(key);
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _strings.Remove(key)) _dirty = true;
    }

    /// <summary>Hands the keys to the writer if anything changed (or the last write failed); the runtime calls it at the end of every frame.</summary>
    public void Save()
    {
        if (_keepOffDisk) return;
        if (!_dirty && Interlocked.Exchange(ref _retry, 0) == 0) return;
        _dirty = false;
        HandOver(Serialize());
    }

    // Apart from Save, so a frame that changed nothing does not allocate the closure.
    private void HandOver(byte[] bytes)
    {
        if (_writer is null) WriteBytes(bytes);
        else _writer.Write(FilePath, () => WriteBytes(bytes));
    }

    // Runs on the writer thread: files and posted log lines only.
    private void WriteBytes(byte[] bytes)
    {
        try
        {
            var replaced = AtomicFile.WriteAllBytes(FilePath, bytes, BackupPath);
            if (replaced is not null) _log.Post(LogLevel.Warning, AtomicFile.ReplacedLinkMessage(FilePath, replaced));
            if (_failure.Succeeded()) _log.Post(LogLevel.Info, $"Preferences saved to {FilePath} again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The keys stay in memory and go out again at the next frame's end, said once.
            Interlocked.Exchange(ref _retry, 1);
            if (_failure.Failed(e)) _log.Post(LogLevel.Error, $"Could not save preferences to {FilePath}: {e.Message}; they are kept in memory and retried");
        }
    }

    private byte[] Serialize() => StoredJson.Write(w =>
    {
        w.WriteStartObject();
        w.WriteStartObject("ints");
        foreach (var (k, v) in _ints) w.WriteNumber(k, v);
        w.WriteEndObject();
        w.WriteStartObject("strings");
        foreach (var (k, v) in _strings) w.WriteString(k, v);
        w.WriteEndObject();
        w.WriteEndObject();
    }, indented: true);

    private void Load()
    {
        var load = FileGenerations.Load(FilePath, BackupPath, $"Preferences file {FileName}", Parse, "started with empty preferences");
        _keepOffDisk = load.KeepOffDisk;
        if (load.Message is not null) _log.Warning(load.Message);
        if (load.Value is not { } read) return;
        foreach (var (k, v) in read.Ints) _ints[k] = v;
        foreach (var (k, v) in read.Strings) _strings[k] = v;
        // The previous generation becomes the current file again at the first frame's end.
        _dirty = load.FromBackup;
    }

    internal sealed record Contents(Dictionary<string, int> Ints, Dictionary<string, string> Strings);

    /// <summary>Reads a preferences file; throws <see cref="JsonException"/> for anything but an object of integer and string maps.</summary>
    internal static Contents Parse(byte[] bytes) => StoredJson.Read(bytes, root =>
    {
        var ints = new Dictionary<string, int>(StringComparer.Ordinal);
        var strings = new Dictionary<string, string>(StringComparer.Ordinal);
        if (root.TryGetProperty("ints", out var intMap))
            foreach (var p in intMap.EnumerateObject()) ints[p.Name] = p.Value.GetInt32();
        if (root.TryGetProperty("strings", out var stringMap))
            foreach (var p in stringMap.EnumerateObject()) strings[p.Name] = p.Value.GetString() ?? throw new JsonException($"'{p.Name}' is null");
        return new Contents(ints, strings);
    });
}

/// <summary>Facade over the current run's preference store.</summary>
public static class PlayerPrefs
{
    private static PreferenceStore S => EngineRuntime.Require().Prefs;

    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Save();
}

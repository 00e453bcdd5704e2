/*
 * Keeps small settings in memory and mirrors them to disk. Constructing the store loads the file
 * once; from then on reads touch only two sorted maps, one per value type, and a write that alters
 * something raises a dirty flag. Save does nothing until that flag is up, then turns both maps
 * into JSON and replaces the file's text. The static facade at the end holds no data and forwards
 * each call to the store of the current run.
 */
using System.Text.Json;

namespace MergeLine.Engine;

/// <summary>
/// Integer and string preferences in one JSON file in the data directory, written atomically at
/// the end of every frame that changed a key. A file that does not parse is moved aside, the log
/// says so, and the store starts empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// The setters keep a key in one map at a time, whichever type was set last. Ordinal sorting
    /// gives the file the same key order whatever order the keys were set in.
    /// </summary>
    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);
    private readonly LogSink _log;
    private bool _dirty;

    /// <summary>
    /// The log must be assigned before Load runs, because Load reports its problems through it.
    /// </summary>
    internal PreferenceStore(string dataDir, LogSink log)
    {
        FilePath = Path.Combine(dataDir, FileName);
        _log = log;
        Load();
    }

    public string FilePath { get; }

    public bool HasKey(string key) => _ints.ContainsKey(key) || _strings.ContainsKey(key);

    /// <summary>
    /// A key that holds a string counts as absent here and gives the default, though HasKey returns
    /// true for it.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;

    public string GetString(string key, string defaultValue = "") => _strings.TryGetValue(key, out var v) ? v : defaultValue;

    public void SetInt(string key, int value)
    {
        _strings.Remove(key);
        // Setting the value already held leaves the flag alone, so a script may set the same
        // number every frame without causing a write.
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _dirty = true;
    }

    public void SetString(string key, string value)
    {
        // Null is refused before either map is touched, so a failed call keeps the old value.
        ArgumentNullException.ThrowIfNull(value);
        _ints.Remove(key);
        if (_strings.TryGetValue(key, out var old) && old == value) return;
        _strings[key] = value;
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        // The single | runs both removals; || would skip the second after the first succeeded.
        if (_ints.Remove(key) | _strings.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        if (_ints.Count + _strings.Count == 0) return;
        _ints.Clear();
        _strings.Clear();
        _dirty = true;
    }

    /// <summary>Writes now if anything changed; the runtime calls it at the end of every frame.</summary>
    public void Save()
    {
        if (!_dirty) return;
        try
        {
            AtomicFile.WriteAllText(FilePath, Serialize());
            // Cleared only after the write returns, so a failed write leaves the flag up.
            _dirty = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the change in memory and try again at the next frame's end.
            _log.Error($"Could not save preferences to {FilePath}: {e.Message}");
        }
    }

    private string Serialize()
    {
        using var ms = new MemoryStream();
        // This inner block disposes the writer, which flushes its buffer into the stream, before
        // the bytes are read below.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var (k, v) in _ints) w.WriteNumber(k, v);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var (k, v) in _strings) w.WriteString(k, v);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    private void Load()
    {
        if (!File.Exists(FilePath)) return;
        string text;
        try { text = File.ReadAllText(FilePath); }
        catch (IOException e)
        {
            _log.Error($"Cannot read preferences {FilePath}: {e.Message}");
            return;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the top level is not an object");
            // Either section may be missing. A value such as 1.5 or "x" makes GetInt32 throw,
            // which rejects the whole file.
            if (root.TryGetProperty("ints", out var ints))
                foreach (var p in ints.EnumerateObject()) _ints[p.Name] = p.Value.GetInt32();
            if (root.TryGetProperty("strings", out var strings))
                foreach (var p in strings.EnumerateObject()) _strings[p.Name] = p.Value.GetString() ?? "";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Entries read before the bad one are already stored: with {"a": 1, "b": "x"} under
            // ints, a is in the map when b throws.
            _ints.Clear();
            _strings.Clear();
            var aside = AtomicFile.MoveAside(FilePath);
            _log.Warning($"Preferences file {FilePath} could not be read ({e.Message}); moved it to {Path.GetFileName(aside)} and started with empty preferences");
        }
    }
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

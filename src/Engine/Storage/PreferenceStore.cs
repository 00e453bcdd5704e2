using System.Text.Json;

namespace MergeLine.Engine;

/// <summary>
/// Integer and string preferences in one JSON file in the data directory, written atomically at
/// the end of every frame that changed a key, keeping the previous generation as prefs.json.bak.
/// The keys in memory are the truth: the frame serialises them and the data writer thread puts the
/// bytes on disk, a waiting older generation giving way to the newer one.
/// The file is read key by key: an entry the store cannot hold is left out with one warning and
/// every other key kept. A file that is not a JSON object at all is moved aside and the previous
/// generation loaded (the log says which); only when neither is usable does the store start empty.
/// </summary>
public sealed class PreferenceStore
{
    public const string FileName = "prefs.json";

    private readonly SortedDictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _strings = new(StringComparer.Ordinal);
    private static readonly DataFileWords Words = new($"Preferences file {FileName}", "the preferences", "they are kept in memory and retried", "started with empty preferences");

    private readonly LogSink _log;
    private readonly DataFile _file;
    private bool _dirty;
    private bool _keepOffDisk;
    // Set by the writer thread when a write failed: the next frame's end hands the keys over again.
    private int _retry;

    /// <param name="writer">Where the file work goes; without one the store writes on the caller's thread.</param>
    internal PreferenceStore(string dataDir, LogSink log, BackgroundWriter? writer = null)
    {
        _log = log;
        _file = new DataFile(Path.Combine(dataDir, FileName), Words, log, writer);
        _file.WriteFailed += () => Interlocked.Exchange(ref _retry, 1);
        Load();
    }

    public string FilePath => _file.Path;
    public string BackupPath => _file.BackupPath!;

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

    // Apart from Save, so a frame that changed nothing does not allocate.
    private void HandOver(byte[] bytes) => _file.Write(bytes);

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
        var load = _file.Load(Parse);
        _keepOffDisk = _file.KeptOffDisk;
        if (load.Value is not { } read) return;
        if (read.Dropped.Count > 0)
        {
            var shown = string.Join(", ", read.Dropped.Take(5)) + (read.Dropped.Count > 5 ? $" and {read.Dropped.Count - 5} more" : "");
            var from = load.FromBackup ? BackupPath : FilePath;
            _log.Warning($"Preferences file {Path.GetFileName(from)}: left out {read.Dropped.Count} entr{(read.Dropped.Count == 1 ? "y" : "ies")} that are neither an integer nor a text: {shown}; every other key was kept");
        }
        foreach (var (k, v) in read.Ints) _ints[k] = v;
        foreach (var (k, v) in read.Strings) _strings[k] = v;
        // The previous generation becomes the current file again at the first frame's end.
        _dirty = load.FromBackup;
    }

    /// <param name="Dropped">Entries that were left out, each as the log names it (<c>'Volume' (0.5)</c>).</param>
    internal sealed record Contents(Dictionary<string, int> Ints, Dictionary<string, string> Strings, List<string> Dropped);

    /// <summary>
    /// Reads a preferences file key by key: an integer or a text is kept under its name wherever it
    /// stands, anything else the store cannot hold (a fraction, a number out of range, true, null, an
    /// object) is left out and listed in <see cref="Contents.Dropped"/>. Throws <see cref="JsonException"/>
    /// only when the file is not a JSON object at all.
    /// </summary>
    internal static Contents Parse(byte[] bytes) => StoredJson.Read(bytes, root =>
    {
        var contents = new Contents(new(StringComparer.Ordinal), new(StringComparer.Ordinal), []);
        foreach (var section in root.EnumerateObject())
        {
            if (section.Name is not ("ints" or "strings")) continue;
            if (section.Value.ValueKind != JsonValueKind.Object)
            {
                contents.Dropped.Add($"'{section.Name}' ({Excerpt(section.Value)})");
                continue;
            }
            foreach (var p in section.Value.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    contents.Ints.Remove(p.Name);
                    contents.Strings[p.Name] = p.Value.GetString()!;
                }
                else if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var number))
                {
                    contents.Strings.Remove(p.Name);
                    contents.Ints[p.Name] = number;
                }
                else contents.Dropped.Add($"'{Shorten(p.Name, 40)}' ({Excerpt(p.Value)})");
            }
        }
        return contents;
    });

    private static string Excerpt(JsonElement value) => Shorten(value.GetRawText(), 40);

    private static string Shorten(string text, int max) => text.Length <= max ? text : string.Concat(text.AsSpan(0, max), "...");
}

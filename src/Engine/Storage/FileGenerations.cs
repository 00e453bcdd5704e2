using System.Text.Json;

namespace MergeLine.Engine;

/// <summary>What loading a file with a kept previous generation found.</summary>
/// <param name="Value">The parsed content, or default when neither generation could be used.</param>
/// <param name="FromBackup">The previous generation was loaded.</param>
/// <param name="Message">The one line to log (a warning), or null when the file loaded plainly or none existed.</param>
/// <param name="KeepOffDisk">A file that could not be used could not be moved aside either: writing now would destroy it.</param>
public readonly record struct GenerationLoad<T>(T? Value, bool FromBackup, string? Message, bool KeepOffDisk);

/// <summary>
/// Loads a file of the data folder that is written with <see cref="AtomicFile.WriteAllBytes"/> and a
/// backup path: the main file when it is usable, else the previous generation. A generation that
/// cannot be used is moved aside under a timestamped name, so the next write can never turn a good
/// backup into a copy of a bad file, and nothing the player had is deleted.
/// </summary>
public static class FileGenerations
{
    /// <param name="label">How the log names the file ("Save file PlayerData.json").</param>
    /// <param name="parse">Reads the bytes (through <see cref="StoredJson"/>); throws <see cref="JsonException"/> when they do not make a record.</param>
    /// <param name="freshStart">How the log says what happens when nothing could be loaded ("started a new save").</param>
    /// <param name="backupPath">The previous generation's path; null for a file kept without one.</param>
    public static GenerationLoad<T> Load<T>(string path, string? backupPath, string label, Func<byte[], T> parse, string freshStart)
        where T : class
    {
        var main = TryLoad(path, parse);
        if (main.Value is not null) return new(main.Value, false, null, false);

        string? mainNote = null;
        bool keepOffDisk = false;
        if (main.Problem is not null)
        {
            mainNote = $"{label} could not be read ({main.Problem}); " + Aside(path, ref keepOffDisk);
        }

        if (backupPath is null) return new(default, false, mainNote is null ? null : $"{mainNote}; {freshStart}", keepOffDisk);
        var backup = TryLoad(backupPath, parse);
        var bakName = Path.GetFileName(backupPath);
        if (backup.Value is not null)
        {
            var start = mainNote ?? $"{label} is missing";
            return new(backup.Value, true, $"{start}; loaded the previous generation ({bakName})", keepOffDisk);
        }
        if (backup.Problem is not null)
        {
            var start = mainNote ?? $"{label} is missing";
            var note = $"{start}; its previous generation {bakName} could not be read either ({backup.Problem}); " + Aside(backupPath, ref keepOffDisk);
            return new(default, false, $"{note}; {freshStart}", keepOffDisk);
        }
        return new(default, false, mainNote is null ? null : $"{mainNote}; {freshStart}", keepOffDisk);
    }

    // Every unusable generation goes aside under one name pattern (".corrupt-<time>"), whatever was
    // wrong with it; the log line says what.
    private static string Aside(string path, ref bool keepOffDisk)
    {
        try
        {
            return $"moved it to {Path.GetFileName(AtomicFile.MoveAside(path))}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keepOffDisk = true;
            return $"could not move it aside ({e.Message}), so it is not written over in this run";
        }
    }

    private readonly record struct Attempt<T>(T? Value, string? Problem);

    // The files we keep are a few kilobytes; anything this large is not one of ours.
    private const long MaxBytes = 16 << 20;

    private static Attempt<T> TryLoad<T>(string path, Func<byte[], T> parse) where T : class
    {
        byte[] bytes;
        try
        {
            if (RegularFile.Probe(path).Kind == FileKind.Missing) return default;
            bytes = AtomicFile.ReadAllBytes(path, MaxBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(null, Excerpt.Of(e.Message)); }
        try
        {
            return new(parse(bytes), null);
        }
        // A parser's message may quote the file itself: a short excerpt and the size say enough.
        catch (JsonException e) { return new(null, $"{Excerpt.Of(e.Message)}; the file holds {bytes.Length} bytes"); }
    }
}

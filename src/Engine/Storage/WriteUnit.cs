using System.Security.Cryptography;
using System.Text;

namespace MergeLine.Engine;

/// <summary>
/// Whole-file writes that must land together (a level change touches the save and the
/// preferences): before the first of them, a journal holding every file's new bytes is put on disk
/// atomically; after the last, it is removed. A run that finds a journal at its start finishes what
/// the killed run began, so a crash at any point leaves the files as they were before the unit or as
/// they are after it, never a mix.
/// </summary>
public static class WriteUnit
{
    public const string JournalName = "pending-writes.journal";
    private const string Magic = "MergeLine write unit 1";
    // A unit holds a save and preferences, a few kilobytes; anything larger is not ours.
    private const long MaxJournalBytes = 64L << 20;

    /// <summary>One file of a unit: its path, its new bytes, and the write that puts them down and reports.</summary>
    public sealed record Item(string Path, byte[] Bytes, Action Work);

    /// <summary>Test seam: called after each file operation of a unit (the journal's write, each file's, the journal's removal).</summary>
    internal static Action<string>? AfterStep = null;

    /// <summary>Runs on the writer thread: the journal, every file, then the journal's removal.</summary>
    internal static void Run(string journalPath, IReadOnlyList<Item> items, LogSink log)
    {
        bool journaled = true;
        try
        {
            AtomicFile.WriteAllBytes(journalPath, Encode(items));
            AfterStep?.Invoke("journal");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            journaled = false;
            log.Post(LogLevel.Warning, $"Could not write {JournalName} ({AtomicFile.WithoutPaths(e.Message)}); {items.Count} files are written one after the other");
        }
        foreach (var item in items)
        {
            item.Work();
            AfterStep?.Invoke(System.IO.Path.GetFileName(item.Path));
        }
        // Gone even when a write failed: that file is written again, newer, and an old journal
        // must never put older bytes over it at the next start.
        if (!journaled) return;
        try
        {
            File.Delete(journalPath);
            AfterStep?.Invoke("done");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Post(LogLevel.Warning, $"Could not remove {JournalName}: {AtomicFile.WithoutPaths(e.Message)}");
        }
    }

    /// <summary>
    /// At the start of a run, before anything reads the files: finishes a unit a killed run left
    /// behind (each file that does not hold its new bytes yet is written, with its backup kept),
    /// then removes the journal. A journal that does not read is moved aside.
    /// </summary>
    public static void Recover(string dataDir, LogSink log)
    {
        var journal = System.IO.Path.Combine(dataDir, JournalName);
        var kind = RegularFile.Probe(journal).Kind;
        if (kind == FileKind.Missing) return;
        List<(string Name, byte[] Bytes)> files;
        try { files = Decode(AtomicFile.ReadAllBytes(journal, MaxJournalBytes)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            try
            {
                var aside = AtomicFile.MoveAside(journal);
                log.Warning($"{JournalName} could not be read ({Excerpt.Of(e.Message)}); moved it to {System.IO.Path.GetFileName(aside)}");
            }
            catch (Exception me) when (me is IOException or UnauthorizedAccessException)
            {
                log.Warning($"{JournalName} could not be read ({Excerpt.Of(e.Message)}) nor moved aside ({me.Message})");
            }
            return;
        }
        var finished = new List<string>();
        foreach (var (name, bytes) in files)
        {
            var path = System.IO.Path.Combine(dataDir, name);
            if (Holds(path, bytes)) continue;
            var outcome = AtomicFile.WriteAllBytes(path, bytes, DataFile.BackupOf(path));
            if (outcome.Notice is { } notice) log.Warning(notice);
            finished.Add(name);
        }
        File.Delete(journal);
        if (finished.Count > 0) log.Info($"Finished the writes the last run began and did not end: {string.Join(", ", finished)}");
    }

    private static bool Holds(string path, byte[] bytes)
    {
        try { return RegularFile.Probe(path).Kind == FileKind.Regular && AtomicFile.ReadAllBytes(path, bytes.Length + 1L).AsSpan().SequenceEqual(bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    // MAGIC \n count \n (name \n length \n bytes \n)* sha256-hex \n, the hash over all before it.
    internal static byte[] Encode(IReadOnlyList<Item> items)
    {
        using var body = new MemoryStream();
        void Line(string s) => body.Write(Encoding.UTF8.GetBytes(s + "\n"));
        Line(Magic);
        Line(items.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var item in items)
        {
            Line(System.IO.Path.GetFileName(item.Path));
            Line(item.Bytes.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            body.Write(item.Bytes);
            body.WriteByte((byte)'\n');
        }
        var hash = Convert.ToHexStringLower(SHA256.HashData(body.GetBuffer().AsSpan(0, (int)body.Length)));
        Line(hash);
        return body.ToArray();
    }

    internal static List<(string Name, byte[] Bytes)> Decode(byte[] data)
    {
        int pos = 0;
        string Line()
        {
            int end = Array.IndexOf(data, (byte)'\n', pos);
            if (end < 0) throw new FormatException("the journal is cut short");
            var text = Encoding.UTF8.GetString(data, pos, end - pos);
            pos = end + 1;
            return text;
        }
        if (Line() != Magic) throw new FormatException("it is not a write journal");
        if (!int.TryParse(Line(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int count) || count > 64)
            throw new FormatException("its file count does not read");
        var files = new List<(string, byte[])>();
        for (int i = 0; i < count; i++)
        {
            var name = Line();
            if (!ReplayFileCopy.IsPlainName(name)) throw new FormatException($"'{Excerpt.Of(name, 60)}' is not a plain file name");
            if (!int.TryParse(Line(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int length) || length > data.Length - pos - 1)
                throw new FormatException($"the length of {name} does not read");
            files.Add((name, data.AsSpan(pos, length).ToArray()));
            pos += length;
            if (data[pos++] != '\n') throw new FormatException($"the bytes of {name} do not end where their length says");
        }
        int bodyLength = pos;
        var hash = Line();
        if (hash != Convert.ToHexStringLower(SHA256.HashData(data.AsSpan(0, bodyLength)))) throw new FormatException("its checksum does not match");
        return files;
    }
}

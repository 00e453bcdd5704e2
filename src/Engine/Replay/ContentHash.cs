using System.Security.Cryptography;
using System.Text;

namespace MergeLine.Engine;

/// <summary>One fingerprint of a content folder: every file's path and bytes, in a fixed order, so any edit changes it.</summary>
public static class ContentHash
{
    /// <summary>The file in the cache folder that remembers fingerprints by the stamps of the files they were taken from.</summary>
    public const string CacheFile = "content-hashes.txt";
    // Enough for a designer switching between a few copies of the content.
    private const int Remembered = 16;
    // A file written this recently may be written again within the file system's clock tick, leaving
    // its stamp as it was: such a folder is fingerprinted but not remembered.
    private static readonly TimeSpan Settle = TimeSpan.FromSeconds(2);

    public static string Of(string contentRoot) => OfFiles(Files(Path.GetFullPath(contentRoot)));

    /// <summary>
    /// The same fingerprint, remembered in <paramref name="cacheDir"/> (when not null) under the
    /// list of every file's path, size, times and inode: reading the 16 MB of content costs tens of
    /// milliseconds at every start, stamping its files a few. A folder holding anything but regular
    /// files is always read.
    /// </summary>
    public static string Of(string contentRoot, string? cacheDir) => Of(contentRoot, cacheDir, DateTime.UtcNow, out _);

    internal static string Of(string contentRoot, string? cacheDir, DateTime now, out bool remembered)
    {
        remembered = false;
        var root = Path.GetFullPath(contentRoot);
        var files = Files(root);
        if (cacheDir is null) return OfFiles(files);
        var listing = Listing(root, files, out long latestNs);
        if (listing is null) return OfFiles(files);
        var path = Path.Combine(cacheDir, CacheFile);
        var known = ReadCache(path);
        if (known.Find(k => k.Listing == listing) is { Hash: { } hash })
        {
            remembered = true;
            return hash;
        }
        hash = OfFiles(files);
        if ((now - DateTime.UnixEpoch).Ticks * 100 - latestNs > Settle.Ticks * 100) WriteCache(path, known, listing, hash);
        return hash;
    }

    private static List<(string Full, string Rel)> Files(string root) =>
        [.. Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (full: f, rel: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .OrderBy(f => f.rel, StringComparer.Ordinal)];

    // The fingerprint of the stamps; null when a file is not a regular one (a link's stamp is not its target's).
    private static string? Listing(string root, List<(string Full, string Rel)> files, out long latestNs)
    {
        latestNs = long.MinValue;
        var text = new StringBuilder(root).Append('\n');
        foreach (var (full, rel) in files)
        {
            var stamp = RegularFile.Stamp(full);
            if (stamp.Kind != FileKind.Regular) return null;
            latestNs = Math.Max(latestNs, stamp.LatestNs);
            text.Append(rel).Append('\n').Append(stamp.Size).Append(' ').Append(stamp.ModifiedNs).Append(' ').Append(stamp.ChangedNs).Append(' ').Append(stamp.Inode).Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    private static List<(string Listing, string Hash)> ReadCache(string path)
    {
        var known = new List<(string, string)>();
        if (RegularFile.Probe(path).Kind != FileKind.Regular) return known;
        string text;
        try { text = RegularFile.ReadAllText(path, followLinks: false, maxBytes: 64 << 10); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return known; }
        // Anything but two fingerprints on a line is not ours (a torn or foreign file): it is skipped.
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var parts = line.Split(' ');
            if (parts.Length == 2 && IsFingerprint(parts[0]) && IsFingerprint(parts[1])) known.Add((parts[0], parts[1]));
        }
        return known;
    }

    private static bool IsFingerprint(string s) => s.Length == 64 && s.All(char.IsAsciiHexDigitLower);

    // A cache that cannot be written only costs the next start another read of the content.
    private static void WriteCache(string path, List<(string Listing, string Hash)> known, string listing, string hash)
    {
        var kept = known.Where(k => k.Listing != listing).TakeLast(Remembered - 1).Append((Listing: listing, Hash: hash));
        try { AtomicFile.WriteAllText(path, string.Concat(kept.Select(k => $"{k.Listing} {k.Hash}\n"))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static string OfFiles(List<(string Full, string Rel)> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var (full, rel) in files)
        {
            // Only regular files are read: a FIFO or a device among the content is named with its
            // kind instead (the content check reports it), so the fingerprint never waits on one.
            var kind = RegularFile.Probe(full).Kind;
            if (kind is not (FileKind.Regular or FileKind.Link))
            {
                sha.AppendData(Encoding.UTF8.GetBytes(rel + "\n" + kind + "\n"));
                continue;
            }
            byte[] bytes;
            try { bytes = RegularFile.ReadAllBytes(full); }
            catch (NotARegularFileException e)
            {
                sha.AppendData(Encoding.UTF8.GetBytes(rel + "\n" + e.Kind + "\n"));
                continue;
            }
            // Name, length, bytes: moving bytes from one file to the next still changes the fingerprint.
            sha.AppendData(Encoding.UTF8.GetBytes(rel + "\n" + bytes.Length + "\n"));
            sha.AppendData(bytes);
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    /// <summary>The SHA-256 of one file's bytes, in lower-case hex.</summary>
    public static string OfFile(string path) => Convert.ToHexStringLower(SHA256.HashData(RegularFile.ReadAllBytes(path)));
}

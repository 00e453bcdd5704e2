using System.Security.Cryptography;
using System.Text;

namespace MergeLine.Engine;

/// <summary>One fingerprint of a content folder: every file's path and bytes, in a fixed order, so any edit changes it.</summary>
public static class ContentHash
{
    public static string Of(string contentRoot)
    {
        var root = Path.GetFullPath(contentRoot);
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => (full: f, rel: Path.GetRelativePath(root, f).Replace('\\', '/')))
            .OrderBy(f => f.rel, StringComparer.Ordinal);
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

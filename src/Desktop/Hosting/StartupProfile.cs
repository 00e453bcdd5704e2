using System.Runtime;
using System.Security.Cryptography;
using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>
/// The runtime's multicore JIT for play runs: a run records the methods it compiled, and the next run
/// of the same kind compiles them on a spare core before the main thread needs them.
/// The recording is a cache in the user's cache folder. The runtime trusts its file blindly (a few
/// flipped bytes can crash it at start), so the kept copy carries a SHA-256 of its own and the
/// runtime only ever sees a copy that passed it. A missing, broken or unwritable cache only means
/// the run starts the slow way.
/// </summary>
internal sealed class StartupProfile
{
    private static readonly byte[] Magic = "MLJP"u8.ToArray();
    private const int HeaderLength = 4 + SHA256.HashSizeInBytes;
    // Far above any real recording (tens of KB); a bigger file is not ours.
    private const long MaxLength = 16 << 20;

    private readonly string _kept;
    private readonly string _recording;

    private StartupProfile(string kept, string recording)
    {
        _kept = kept;
        _recording = recording;
    }

    /// <summary>Starts recording <paramref name="kind"/> ("headless" or "window"), playing back the kept recording when it is sound; null when there is no cache folder to use.</summary>
    public static StartupProfile? Start(string kind)
    {
        var folder = CacheDirectory.Resolve();
        if (folder is null) return null;
        var kept = Path.Combine(folder, kind + ".jitprofile");
        // A temporary file's name: one a killed run leaves behind goes at a later start, like the data folder's.
        var recording = AtomicFile.TempPathFor(kept);
        if (!Prepare(folder, kept, recording)) return null;
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(Path.GetFileName(recording));
        return new StartupProfile(kept, recording);
    }

    /// <summary>
    /// Leaves at <paramref name="recording"/> what the runtime may read: the kept record when its
    /// seal holds, else nothing. False when the folder cannot be used.
    /// </summary>
    internal static bool Prepare(string folder, string kept, string recording)
    {
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.RemoveStaleTemps(folder);
            // A fresh name only the runtime reads, at once: no need to wait for the disk.
            if (Payload(ReadKept(kept)) is { } payload) File.WriteAllBytes(recording, payload);
            else File.Delete(recording);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Ends the recording and keeps it, sealed, for the next run; a failure only loses the cache.</summary>
    public void Keep()
    {
        // An empty name makes the runtime write out the recording and stop.
        ProfileOptimization.StartProfile(null);
        try
        {
            if (File.Exists(_recording)) WriteUnflushed(_kept, Seal(RegularFile.ReadAllBytes(_recording, maxBytes: MaxLength)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { File.Delete(_recording); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    // Whole or not at all, but not flushed to the disk (that took milliseconds at every start and
    // exit): a record a crash tears fails its seal, and the next run only starts the slow way.
    private static void WriteUnflushed(string path, byte[] bytes)
    {
        var temp = AtomicFile.TempPathFor(path);
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        finally { File.Delete(temp); }
    }

    /// <summary>The runtime's recording with the header that lets a later run check it.</summary>
    public static byte[] Seal(ReadOnlySpan<byte> payload)
    {
        var sealedBytes = new byte[HeaderLength + payload.Length];
        Magic.CopyTo(sealedBytes, 0);
        SHA256.HashData(payload, sealedBytes.AsSpan(Magic.Length, SHA256.HashSizeInBytes));
        payload.CopyTo(sealedBytes.AsSpan(HeaderLength));
        return sealedBytes;
    }

    /// <summary>The recording inside a sealed file, or null when the file is not one or does not match its hash.</summary>
    public static byte[]? Payload(byte[]? sealedBytes)
    {
        if (sealedBytes is null || sealedBytes.Length <= HeaderLength || !sealedBytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return null;
        var payload = sealedBytes.AsSpan(HeaderLength);
        Span<byte> hash = stackalloc byte[SHA256.HashSizeInBytes];
        SHA256.HashData(payload, hash);
        return hash.SequenceEqual(sealedBytes.AsSpan(Magic.Length, SHA256.HashSizeInBytes)) ? payload.ToArray() : null;
    }

    private static byte[]? ReadKept(string path)
    {
        // Only a regular file of a sane size: a FIFO or a huge file in the cache is not a recording of ours.
        if (RegularFile.Probe(path).Kind != FileKind.Regular) return null;
        try { return RegularFile.ReadAllBytes(path, followLinks: false, maxBytes: MaxLength); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}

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
    private static readonly TimeSpan LeftoverAge = TimeSpan.FromDays(1);

    private readonly string _kept;
    private readonly string _recording;

    private StartupProfile(string kept, string recording)
    {
        _kept = kept;
        _recording = recording;
    }

    /// <summary>Starts recording <paramref name="kind"/> ("headless" or "window"), playing back the kept recording when it is sound; null when there is no cache folder to use.</summary>
    public static StartupProfile? Start(string kind, Func<string, string?>? env = null)
    {
        var folder = Folder(env ?? Environment.GetEnvironmentVariable);
        if (folder is null) return null;
        var kept = Path.Combine(folder, kind + ".jitprofile");
        var recording = Path.Combine(folder, $".{kind}.{Environment.ProcessId}.recording");
        try
        {
            Directory.CreateDirectory(folder);
            RemoveLeftovers(folder);
            if (Payload(ReadKept(kept)) is { } payload) File.WriteAllBytes(recording, payload);
            else File.Delete(recording);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        ProfileOptimization.SetProfileRoot(folder);
        ProfileOptimization.StartProfile(Path.GetFileName(recording));
        return new StartupProfile(kept, recording);
    }

    /// <summary>Ends the recording and keeps it, sealed, for the next run; a failure only loses the cache.</summary>
    public void Keep()
    {
        // An empty name makes the runtime write out the recording and stop.
        ProfileOptimization.StartProfile(null);
        try
        {
            if (File.Exists(_recording)) AtomicFile.WriteAllBytes(_kept, Seal(File.ReadAllBytes(_recording)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        try { File.Delete(_recording); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>$XDG_CACHE_HOME/MergeLine, else ~/.cache/MergeLine (the local application data folder on Windows); null without a home.</summary>
    public static string? Folder(Func<string, string?> env)
    {
        const string name = DataDirectory.FolderName;
        var xdg = env("XDG_CACHE_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, name);
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData);
            return string.IsNullOrEmpty(local) ? null : Path.Combine(local, name, "Cache");
        }
        var home = env("HOME");
        return string.IsNullOrWhiteSpace(home) || !Path.IsPathRooted(home) ? null : Path.Combine(home, ".cache", name);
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
        var info = new FileInfo(path);
        return info.Exists && info.Length <= MaxLength ? File.ReadAllBytes(path) : null;
    }

    // Recordings of runs that were killed before they could keep theirs.
    private static void RemoveLeftovers(string folder)
    {
        foreach (var f in Directory.EnumerateFiles(folder, ".*.recording"))
        {
            if (DateTime.UtcNow - File.GetLastWriteTimeUtc(f) > LeftoverAge) File.Delete(f);
        }
    }
}

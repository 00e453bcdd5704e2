using System.Runtime.InteropServices;
using System.Text;

namespace MergeLine.Engine;

/// <summary>
/// Crash-safe whole-file writes: the text goes to a temporary file beside the target, is flushed
/// to disk, then replaces the target in one rename. A crash or a full disk leaves either the old
/// file or the new one, never a torn mix.
/// </summary>
public static class AtomicFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the target.</summary>
    internal static Action<string>? BeforeReplace = null;

    /// <param name="backupPath">When set and the target exists, the previous file is kept there.</param>
    public static void WriteAllText(string path, string text, string? backupPath = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, $".{Path.GetFileName(full)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        var bytes = Utf8.GetBytes(text);
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None))
            {
                fs.Write(bytes, 0, bytes.Length);
                fs.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(tmp);
            if (File.Exists(full))
            {
                if (backupPath is not null) File.Replace(tmp, full, Path.GetFullPath(backupPath), ignoreMetadataErrors: true);
                else File.Move(tmp, full, overwrite: true);
            }
            else
            {
                File.Move(tmp, full);
            }
            FsyncDirectory(dir);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a stale temp file is harmless */ }
    }

    /// <summary>Moves a file that cannot be used aside under a timestamped name and returns the new path.</summary>
    public static string MoveAside(string path, string reason = "corrupt")
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var dest = $"{path}.{reason}-{stamp}";
        int n = 1;
        while (File.Exists(dest)) dest = $"{path}.{reason}-{stamp}-{n++}";
        File.Move(path, dest);
        return dest;
    }

    // The rename is only durable once the directory entry is on disk too.
    private static void FsyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* not a libc platform */ }
    }

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPStr)] string path, int flags);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
}

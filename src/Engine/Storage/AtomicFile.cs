using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace MergeLine.Engine;

/// <summary>A file of the data folder that is a link leading out of the folder; it is neither read nor written through.</summary>
public sealed class UnsafeLinkException : IOException
{
    public UnsafeLinkException(string path, string target)
        : base($"{Path.GetFileName(path)} is a link to {target}, outside the data folder; it was not read")
    {
        Target = target;
    }

    public string Target { get; }
}

/// <summary>What a whole-file write had to do besides writing: each is one line for the log, or null.</summary>
/// <param name="Notice">What stood at the path and was replaced (a link, a file with other names, a directory moved aside).</param>
/// <param name="BackupProblem">Why the previous generation could not be kept this time; the file itself was written.</param>
public readonly record struct WriteOutcome(string? Notice, string? BackupProblem);

/// <summary>
/// The one way our writers touch a file of the data folder. Whole-file writes go to a temporary
/// file beside the target, are flushed to disk and replace the target in one rename (optionally
/// keeping the previous generation), so a crash or a full disk leaves the old file or the new one.
/// Nothing is ever written through a link: a rename replaces the link itself (or a name a file
/// shares with others), and streams are opened without following one. Only regular files are
/// read, never one with other names; a link is read only when it leads to a file in the same folder.
/// </summary>
public static partial class AtomicFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the target.</summary>
    internal static Action<string>? BeforeReplace = null;

    /// <summary>Test seam: runs after the previous generation's copy is written and before it replaces the backup.</summary>
    internal static Action<string>? BeforeBackup = null;

    /// <summary>The temporary file name of a write in progress: ".{name}.{pid}.{unique}.tmp".</summary>
    public static string TempPathFor(string fullPath) =>
        Path.Combine(Path.GetDirectoryName(fullPath)!, $".{Path.GetFileName(fullPath)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");

    /// <inheritdoc cref="WriteAllBytes"/>
    public static WriteOutcome WriteAllText(string path, string text, string? backupPath = null) =>
        WriteAllBytes(path, Utf8.GetBytes(text), backupPath);

    /// <param name="backupPath">
    /// When set and the target is a regular file, the previous file is kept there. A backup path
    /// that cannot take it (a directory, a FIFO, a folder that refuses the rename) never stops the
    /// write: the file is written without its backup and <see cref="WriteOutcome.BackupProblem"/> says why.
    /// </param>
    public static WriteOutcome WriteAllBytes(string path, byte[] bytes, string? backupPath = null)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        string? notice = MakeRoomFor(full, out var before);
        string? backupProblem = null;
        var tmp = TempPathFor(full);
        try
        {
            WriteFlushed(tmp, bytes);
            BeforeReplace?.Invoke(tmp);
            // Only a regular file with no other name is a generation of ours worth keeping; a link's
            // target, or a file shared with other names, is left where it is.
            bool keep = backupPath is not null && before is { Kind: FileKind.Regular, Names: 1 };
            if (keep && BackupBlocked(Path.GetFullPath(backupPath!)) is { } blocked)
            {
                backupProblem = blocked;
                keep = false;
            }
            if (keep)
            {
                try { KeepPrevious(full, Path.GetFullPath(backupPath!)); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    backupProblem = $"{Path.GetFileName(backupPath)} could not take the previous generation ({WithoutPaths(e.Message)})";
                }
            }
            File.Move(tmp, full, overwrite: true);
            FsyncDirectory(dir);
            return new WriteOutcome(notice, backupProblem);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    // What stands at a path we are about to write whole: a link or a shared name is replaced by the
    // rename itself; a directory has to be moved aside first. The line to log, or null.
    private static string? MakeRoomFor(string full, out FileProbe before)
    {
        before = RegularFile.Probe(full);
        switch (before.Kind)
        {
            case FileKind.Link:
                return ReplacedLinkMessage(full, LinkTarget(full) ?? "?");
            case FileKind.Regular when before.Names > 1:
                return SharedNameMessage(full, before.Names);
            case FileKind.Directory or FileKind.Fifo or FileKind.Socket or FileKind.Device:
                var aside = MoveAside(full, "not-a-file");
                return $"{Path.GetFileName(full)} was {FileProbe.Describe(before.Kind)}; moved it to {Path.GetFileName(aside)} and wrote a regular file in its place";
            default:
                return null;
        }
    }

    // The previous generation goes to the backup as a copy of its own (written, flushed, renamed),
    // never as a second name of the file: the target stays whole and unshared at every moment, so
    // a kill between any two steps leaves the current file readable as it was.
    private static void KeepPrevious(string full, string backup)
    {
        var previous = RegularFile.ReadAllBytes(full, followLinks: false, allowHardLinks: false);
        var tmp = TempPathFor(backup);
        try
        {
            WriteFlushed(tmp, previous);
            BeforeBackup?.Invoke(tmp);
            File.Move(tmp, backup, overwrite: true);
        }
        catch
        {
            TryDelete(tmp);
            throw;
        }
    }

    // A new temporary file with the bytes, on disk before it is renamed anywhere.
    private static void WriteFlushed(string tmp, byte[] bytes)
    {
        using var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.None);
        fs.Write(bytes, 0, bytes.Length);
        fs.Flush(flushToDisk: true);
    }

    private static string? BackupBlocked(string backup)
    {
        var kind = RegularFile.Probe(backup).Kind;
        return kind is FileKind.Missing or FileKind.Regular or FileKind.Link
            ? null
            : $"{Path.GetFileName(backup)} is {FileProbe.Describe(kind)}, so it cannot take the previous generation";
    }

    /// <summary>A message without the paths in it (temporary names differ on every write), so one cause reads the same each time.</summary>
    public static string WithoutPaths(string message) => QuotedPath().Replace(message, "").Trim().TrimEnd(':').Trim();

    [System.Text.RegularExpressions.GeneratedRegex(@"\s*:?\s*'[^']*'")]
    private static partial System.Text.RegularExpressions.Regex QuotedPath();

    /// <summary>
    /// The whole file, if it is a regular file with no other name. Throws <see cref="UnsafeLinkException"/>
    /// for a link that leads out of the file's folder, <see cref="NotARegularFileException"/> for a FIFO,
    /// socket, device or directory (never opened, so never waited on), <see cref="HardLinkedFileException"/>
    /// for a file that has other names, and <see cref="FileTooLargeException"/> past <paramref name="maxBytes"/>.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = long.MaxValue)
    {
        var full = Path.GetFullPath(path);
        if (LinkTarget(full) is not null)
        {
            var target = RealPath(full);
            var folder = RealPath(Path.GetDirectoryName(full)!);
            if (target is null) throw new FileNotFoundException($"{Path.GetFileName(full)} is a link to a file that does not exist", full);
            if (folder is null || !IsInside(target, folder)) throw new UnsafeLinkException(full, target);
            return RegularFile.ReadAllBytes(target, followLinks: false, allowHardLinks: false, maxBytes);
        }
        return RegularFile.ReadAllBytes(full, followLinks: false, allowHardLinks: false, maxBytes);
    }

    public static string ReadAllText(string path, long maxBytes = long.MaxValue) => Utf8.GetString(ReadAllBytes(path, maxBytes));

    /// <summary>
    /// Opens a stream on a regular file of the data folder without following a link. When the mode
    /// may create the file, what should not be written through is replaced first: a link is removed
    /// (its target left alone), a FIFO, socket, device or directory is moved aside, and a name that
    /// a file shares with others (hard links) is replaced by a fresh file, so writing never reaches
    /// another file. <paramref name="notice"/> is then the line to log.
    /// </summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, out string? notice)
    {
        var full = Path.GetFullPath(path);
        notice = null;
        var probe = RegularFile.Probe(full);
        bool mayCreate = mode is not (FileMode.Open or FileMode.Truncate);
        if (probe.Kind == FileKind.Link)
        {
            var target = LinkTarget(full) ?? "?";
            if (!mayCreate) throw new UnsafeLinkException(full, target);
            File.Delete(full);
            notice = ReplacedLinkMessage(full, target);
        }
        else if (probe.Kind is FileKind.Directory or FileKind.Fifo or FileKind.Socket or FileKind.Device)
        {
            if (!mayCreate) throw new NotARegularFileException(full, probe.Kind);
            var aside = MoveAside(full, "not-a-file");
            notice = $"{Path.GetFileName(full)} was {FileProbe.Describe(probe.Kind)}; moved it to {Path.GetFileName(aside)} and made a regular file in its place";
        }
        else if (probe is { Kind: FileKind.Regular, Names: > 1 })
        {
            // What a shared file holds may be another file's; this name starts afresh, the others keep it.
            if (!mayCreate) throw new HardLinkedFileException(full, probe.Names);
            File.Delete(full);
            notice = SharedNameMessage(full, probe.Names);
        }
        if (NoFollow.Flags is { } f)
        {
            int flags = f.CloExec | f.NoFollow | access switch
            {
                FileAccess.Read => 0,
                FileAccess.Write => 1,
                _ => 2,
            } | mode switch
            {
                FileMode.CreateNew => f.Create | f.Excl,
                FileMode.Create => f.Create | f.Trunc,
                FileMode.OpenOrCreate => f.Create,
                FileMode.Append => f.Create | f.Append,
                FileMode.Truncate => f.Trunc,
                _ => 0,
            };
            int fd = open(full, flags, 420 /* 0644 */);
            if (fd < 0) throw ErrorFor(Marshal.GetLastPInvokeError(), full);
            var stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), access, 1);
            if (mode == FileMode.Append) stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        return new FileStream(full, mode, access, FileShare.ReadWrite);
    }

    /// <summary>The line our writers log when a file they write had other names.</summary>
    public static string SharedNameMessage(string path, int names) =>
        $"{Path.GetFileName(path)} had {names} names (hard links); replaced it with a fresh file of its own (the other names are left alone)";

    /// <summary>The line our writers log when they replaced a link.</summary>
    public static string ReplacedLinkMessage(string path, string target) =>
        $"{Path.GetFileName(path)} was a link to {target}; replaced the link with a regular file (the link's target is left alone)";

    /// <summary>The target of the link at the path, or null when the path is not a link.</summary>
    public static string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Moves a file that cannot be used aside under a timestamped name and returns the new path.</summary>
    public static string MoveAside(string path, string reason = "corrupt")
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var dest = $"{path}.{reason}-{stamp}";
        int n = 1;
        while (File.Exists(dest) || Directory.Exists(dest)) dest = $"{path}.{reason}-{stamp}-{n++}";
        if (Directory.Exists(path) && LinkTarget(path) is null) Directory.Move(path, dest);
        else File.Move(path, dest);
        return dest;
    }

    /// <summary>
    /// Removes the temporary files that writes of earlier runs left behind when they were killed;
    /// those of a process still running are kept. Returns the names removed.
    /// </summary>
    public static IReadOnlyList<string> RemoveStaleTemps(string dir)
    {
        var removed = new List<string>();
        if (!Directory.Exists(dir)) return removed;
        foreach (var path in Directory.EnumerateFiles(dir, ".*.tmp"))
        {
            var name = Path.GetFileName(path);
            if (!TryParseTemp(name, out int pid) || pid == Environment.ProcessId || IsRunning(pid)) continue;
            try
            {
                File.Delete(path);
                removed.Add(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* tried again next start */ }
        }
        return removed;
    }

    // ".{name}.{pid}.{32 hex}.tmp", as TempPathFor makes them.
    internal static bool TryParseTemp(string name, out int pid)
    {
        pid = 0;
        var parts = name.Split('.');
        if (parts.Length < 5 || parts[0].Length != 0 || parts[^1] != "tmp") return false;
        var unique = parts[^2];
        if (unique.Length != 32 || !unique.All(Uri.IsHexDigit)) return false;
        return int.TryParse(parts[^3], NumberStyles.None, CultureInfo.InvariantCulture, out pid) && pid > 0;
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException) { return false; }
    }

    private static bool IsInside(string path, string folder)
    {
        var root = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return path.StartsWith(root, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
    }

    // The path with every link resolved, or null when it leads nowhere.
    private static string? RealPath(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            var info = new FileInfo(path);
            var final = info.LinkTarget is null ? info : info.ResolveLinkTarget(returnFinalTarget: true);
            return final is { Exists: true } ? Path.GetFullPath(final.FullName) : null;
        }
        var p = realpath(path, IntPtr.Zero);
        if (p == IntPtr.Zero) return null;
        try { return Marshal.PtrToStringUTF8(p); }
        finally { free(p); }
    }

    private static Exception ErrorFor(int errno, string path)
    {
        var message = $"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'";
        return errno switch
        {
            1 or 13 => new UnauthorizedAccessException(message), // EPERM, EACCES
            2 => new FileNotFoundException(message, path),
            40 => new UnsafeLinkException(path, LinkTarget(path) ?? "?"), // ELOOP: a link appeared meanwhile
            _ => new IOException(message, errno),
        };
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* removed at the next start */ }
    }

    // The rename is only durable once the directory entry is on disk too.
    private static void FsyncDirectory(string dir)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            int fd = open(dir, 0 /* O_RDONLY */, 0);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { /* not a libc platform */ }
    }

    // open(2) flag values differ between kernels and architectures; only those we know are used.
    private static class NoFollow
    {
        public readonly record struct Values(int Create, int Excl, int Trunc, int Append, int NoFollow, int CloExec);

        public static readonly Values? Flags = Pick();

        private static Values? Pick()
        {
            if (OperatingSystem.IsLinux())
            {
                return RuntimeInformation.ProcessArchitecture switch
                {
                    Architecture.X64 or Architecture.X86 => new Values(0x40, 0x80, 0x200, 0x400, 0x20000, 0x80000),
                    Architecture.Arm64 or Architecture.Arm => new Values(0x40, 0x80, 0x200, 0x400, 0x8000, 0x80000),
                    _ => null,
                };
            }
            if (OperatingSystem.IsMacOS()) return new Values(0x200, 0x800, 0x400, 0x8, 0x100, 0x1000000);
            return null;
        }
    }

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] private static extern int close(int fd);
    [DllImport("libc", SetLastError = true)] private static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);
    [DllImport("libc")] private static extern void free(IntPtr p);
}

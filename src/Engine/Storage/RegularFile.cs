using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace MergeLine.Engine;

/// <summary>What stands at a path, as the file system says without opening it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    Link,
    Fifo,
    Socket,
    Device,
}

/// <summary>What stands at a path: its kind and, for a regular file, how many names (hard links) it has.</summary>
/// <summary>
/// What changes when a file's bytes do: its size and modification time and, on Linux, its inode and
/// status-change time (which no program can set back, unlike the modification time).
/// </summary>
public readonly record struct FileStamp(FileKind Kind, long Size, long ModifiedNs, long ChangedNs, ulong Inode)
{
    /// <summary>The later of the two times, in nanoseconds since 1970 (UTC).</summary>
    public long LatestNs => Math.Max(ModifiedNs, ChangedNs);
}

public readonly record struct FileProbe(FileKind Kind, int Names)
{
    /// <summary>How a log line names the kind: "a FIFO", "a directory"...</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a file",
        FileKind.Directory => "a directory",
        FileKind.Link => "a link",
        FileKind.Fifo => "a FIFO",
        FileKind.Socket => "a socket",
        _ => "a device",
    };
}

/// <summary>A path where a file belongs holds something else (a FIFO, a socket, a device, a directory); it was not opened.</summary>
public sealed class NotARegularFileException : IOException
{
    public NotARegularFileException(string path, FileKind kind)
        : base($"{Path.GetFileName(path)} is {FileProbe.Describe(kind)}, not a regular file; it was not opened")
    {
        Kind = kind;
    }

    public FileKind Kind { get; }
}

/// <summary>A file of the data folder has other names too (hard links): what it holds may belong elsewhere, so it is not ours to read.</summary>
public sealed class HardLinkedFileException : IOException
{
    public HardLinkedFileException(string path, int names)
        : base($"{Path.GetFileName(path)} has {names} names (hard links), so it may belong to another file; it was not read")
    {
        Names = names;
    }

    public int Names { get; }
}

/// <summary>
/// Reads files only when they are regular files, never opening anything that could block (a FIFO
/// with no writer) or that is not a file at all. On Linux the kind is read with statx before the
/// open, the open never blocks (O_NONBLOCK), and the opened handle is checked again, so a file
/// swapped for a FIFO in between is still refused. Elsewhere the .NET file API is used as it is.
/// </summary>
public static class RegularFile
{
    /// <summary>The kind of what stands at the path, not following a link; Missing when nothing does or it cannot be seen.</summary>
    public static FileProbe Probe(string path)
    {
        if (!OperatingSystem.IsLinux()) return ProbePortable(path);
        var buffer = new byte[256];
        try
        {
            if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxNlink, buffer) != 0) return new(FileKind.Missing, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ProbePortable(path); }
        return FromStatx(buffer);
    }

    /// <summary>The stamp of what stands at the path, not following a link; kind Missing when nothing does or it cannot be seen.</summary>
    public static FileStamp Stamp(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var buffer = new byte[256];
            try
            {
                if (statx(AtFdCwd, path, AtSymlinkNoFollow, StatxType | StatxNlink | StatxMtime | StatxCtime | StatxIno | StatxSize, buffer) != 0) return new(FileKind.Missing, 0, 0, 0, 0);
                return new(FromStatx(buffer).Kind, BitConverter.ToInt64(buffer, 40), Nanoseconds(buffer, 112), Nanoseconds(buffer, 96), BitConverter.ToUInt64(buffer, 32));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        var kind = ProbePortable(path).Kind;
        if (kind != FileKind.Regular) return new(kind, 0, 0, 0, 0);
        try
        {
            var info = new FileInfo(path);
            long ns = (info.LastWriteTimeUtc - DateTime.UnixEpoch).Ticks * 100;
            return new(kind, info.Length, ns, ns, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(FileKind.Missing, 0, 0, 0, 0); }
    }

    // struct statx_timestamp: seconds (s64), then nanoseconds (u32).
    private static long Nanoseconds(byte[] buffer, int at) => BitConverter.ToInt64(buffer, at) * 1_000_000_000 + BitConverter.ToUInt32(buffer, at + 8);

    /// <summary>
    /// The whole file. Throws <see cref="NotARegularFileException"/> for anything but a regular file,
    /// <see cref="HardLinkedFileException"/> for a file with other names unless <paramref name="allowHardLinks"/>,
    /// and <see cref="FileTooLargeException"/> past <paramref name="maxBytes"/>. A link is followed
    /// only with <paramref name="followLinks"/>; else it is a <see cref="NotARegularFileException"/>.
    /// </summary>
    public static byte[] ReadAllBytes(string path, bool followLinks = true, bool allowHardLinks = true, long maxBytes = long.MaxValue)
    {
        var full = Path.GetFullPath(path);
        var (handle, size) = OpenChecked(full, followLinks, allowHardLinks);
        using (handle)
        {
            if (size > maxBytes) throw new FileTooLargeException(full, size, maxBytes);
            return ReadToEnd(handle, size, maxBytes, full);
        }
    }

    /// <summary>A read-only stream on a regular file, with the same checks as <see cref="ReadAllBytes"/>.</summary>
    public static FileStream OpenRead(string path, bool followLinks = true, bool allowHardLinks = true)
    {
        var (handle, _) = OpenChecked(Path.GetFullPath(path), followLinks, allowHardLinks);
        return new FileStream(handle, FileAccess.Read, 4096);
    }

    private static (SafeFileHandle Handle, long Size) OpenChecked(string full, bool followLinks, bool allowHardLinks)
    {
        if (!OperatingSystem.IsLinux() || NoBlockFlags is not { } f)
        {
            var probe = ProbePortable(full);
            if (probe.Kind == FileKind.Missing) throw new FileNotFoundException($"{Path.GetFileName(full)} does not exist", full);
            if (probe.Kind == FileKind.Link && !followLinks || probe.Kind is not (FileKind.Regular or FileKind.Link)) throw new NotARegularFileException(full, probe.Kind);
            var portable = File.OpenHandle(full, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return (portable, RandomAccess.GetLength(portable));
        }
        var before = Probe(full);
        if (before.Kind == FileKind.Missing) throw new FileNotFoundException($"{Path.GetFileName(full)} does not exist", full);
        if (before.Kind == FileKind.Link && !followLinks) throw new NotARegularFileException(full, FileKind.Link);
        if (before.Kind is not (FileKind.Regular or FileKind.Link)) throw new NotARegularFileException(full, before.Kind);

        int fd = open(full, f.ReadOnly | f.NonBlock | f.CloExec | (followLinks ? 0 : f.NoFollow), 0);
        if (fd < 0) throw ErrorFor(Marshal.GetLastPInvokeError(), full);
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            var buffer = new byte[256];
            if (statx(fd, "", AtEmptyPath, StatxType | StatxNlink | StatxSize, buffer) != 0) throw ErrorFor(Marshal.GetLastPInvokeError(), full);
            var opened = FromStatx(buffer);
            if (opened.Kind != FileKind.Regular) throw new NotARegularFileException(full, opened.Kind);
            if (!allowHardLinks && opened.Names > 1) throw new HardLinkedFileException(full, opened.Names);
            return (handle, BitConverter.ToInt64(buffer, 40));
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    public static string ReadAllText(string path, bool followLinks = true, bool allowHardLinks = true, long maxBytes = long.MaxValue) =>
        System.Text.Encoding.UTF8.GetString(ReadAllBytes(path, followLinks, allowHardLinks, maxBytes));

    // The size read before is a hint: a file that grows meanwhile is read to its end, within the bound.
    private static byte[] ReadToEnd(SafeFileHandle handle, long size, long maxBytes, string path)
    {
        using var stream = new FileStream(handle, FileAccess.Read, 1);
        var output = new MemoryStream(size > 0 && size < int.MaxValue ? (int)size : 0);
        var chunk = new byte[81920];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + n > maxBytes) throw new FileTooLargeException(path, output.Length + n, maxBytes);
            output.Write(chunk, 0, n);
        }
        return output.ToArray();
    }

    private static FileProbe ProbePortable(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not null) return new(FileKind.Link, 1);
            if (info.Exists) return new(FileKind.Regular, 1);
            return Directory.Exists(path) ? new(FileKind.Directory, 1) : new(FileKind.Missing, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return new(FileKind.Missing, 0); }
    }

    private static FileProbe FromStatx(byte[] buffer)
    {
        int names = (int)Math.Min(int.MaxValue, BitConverter.ToUInt32(buffer, 16));
        int mode = BitConverter.ToUInt16(buffer, 28);
        var kind = (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            0xA000 => FileKind.Link,
            0x1000 => FileKind.Fifo,
            0xC000 => FileKind.Socket,
            _ => FileKind.Device,
        };
        return new(kind, names);
    }

    private static Exception ErrorFor(int errno, string path)
    {
        var message = $"{Marshal.GetPInvokeErrorMessage(errno)} : '{path}'";
        return errno switch
        {
            1 or 13 => new UnauthorizedAccessException(message), // EPERM, EACCES
            2 => new FileNotFoundException(message, path),
            40 => new NotARegularFileException(path, FileKind.Link), // ELOOP: a link appeared meanwhile
            _ => new IOException(message, errno),
        };
    }

    private const int AtFdCwd = -100;
    private const int AtSymlinkNoFollow = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxNlink = 0x4, StatxMtime = 0x40, StatxCtime = 0x80, StatxIno = 0x100, StatxSize = 0x200;

    private readonly record struct Flags(int ReadOnly, int NonBlock, int NoFollow, int CloExec);

    // open(2) flag values of the Linux architectures we know; elsewhere the portable path is taken.
    private static readonly Flags? NoBlockFlags = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => new Flags(0, 0x800, 0x20000, 0x80000),
        Architecture.Arm64 or Architecture.Arm => new Flags(0, 0x800, 0x8000, 0x80000),
        _ => null,
    };

    [DllImport("libc", SetLastError = true)] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)] private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}

/// <summary>A file far larger than any the game writes; it was not read into memory.</summary>
public sealed class FileTooLargeException : IOException
{
    public FileTooLargeException(string path, long bytes, long limit)
        : base($"{Path.GetFileName(path)} holds {bytes} bytes, more than the {limit} it may; it was not read")
    {
    }
}

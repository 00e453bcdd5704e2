using System.Runtime.InteropServices;

namespace MergeLine.Desktop;

/// <summary>
/// The C library calls that raylib's log callback and a failed window start need: formatting a
/// line without allocating, and writing to stderr when the process may not live to flush a
/// managed stream.
/// </summary>
internal static unsafe partial class NativeText
{
    public const int StandardError = 2;

    /// <summary>Formats into <paramref name="buffer"/>, reading the argument list once; the length it wanted, or -1.</summary>
    public static int Format(byte* buffer, int size, sbyte* format, sbyte* args) =>
        OperatingSystem.IsWindows() ? WindowsFormat(buffer, (nuint)size, format, args) : UnixFormat(buffer, (nuint)size, format, args);

    public static void WriteError(ReadOnlySpan<byte> text)
    {
        fixed (byte* p = text)
        {
            int done = 0;
            while (done < text.Length)
            {
                int n = OperatingSystem.IsWindows()
                    ? WindowsWrite(StandardError, p + done, (uint)(text.Length - done))
                    : (int)UnixWrite(StandardError, p + done, (nint)(text.Length - done));
                if (n <= 0) return; // stderr is gone; there is nobody left to tell
                done += n;
            }
        }
    }

    /// <summary>Ends the process at once, without running managed shutdown code (safe inside a native callback).</summary>
    public static void Exit(int code)
    {
        if (OperatingSystem.IsWindows()) WindowsExit(code);
        else UnixExit(code);
    }

    /// <summary>Replaces the process with a new program image; returns only when that failed.</summary>
    public static void Exec(byte* path, byte** argv, byte** envp) => UnixExec(path, argv, envp);

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("libc", EntryPoint = "write")]
    private static partial nint UnixWrite(int fd, byte* data, nint count);

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void UnixExit(int code);

    [LibraryImport("libc", EntryPoint = "execve")]
    private static partial int UnixExec(byte* path, byte** argv, byte** envp);

    [LibraryImport("msvcrt", EntryPoint = "vsnprintf")]
    private static partial int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [LibraryImport("msvcrt", EntryPoint = "_write")]
    private static partial int WindowsWrite(int fd, byte* data, uint count);

    [LibraryImport("msvcrt", EntryPoint = "_exit")]
    private static partial void WindowsExit(int code);
}

using System.Runtime.InteropServices;

namespace MergeLine.Desktop.Tests;

/// <summary>File-system calls .NET has no API for, to build the damaged folders a player's machine can hold.</summary>
internal static class Native
{
    public static void MakeFifo(string path)
    {
        if (mkfifo(path, 0x1B6 /* 0666 */) != 0) throw new IOException($"mkfifo {path} failed: {Marshal.GetLastPInvokeErrorMessage()}");
    }

    public static bool IsFifo(string path) => MergeLine.Engine.RegularFile.Probe(path).Kind == MergeLine.Engine.FileKind.Fifo;

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int mode);
}

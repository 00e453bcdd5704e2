using System.Collections;
using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;
using MergeLine.Engine;
using Raylib_cs;

namespace MergeLine.Desktop;

/// <summary>
/// Opens raylib's window, and never lets a failed set-up end the process silently. raylib 5.5
/// cannot back out of a failed InitWindow (it goes on and crashes), so a failure it announces ends
/// the start from inside the log callback: the first time the program starts itself afresh (same
/// program, arguments and environment), the second time it exits with 1 and says why.
/// </summary>
internal static unsafe class WindowStart
{
    public const string RetryVariable = "MERGELINE_WINDOW_RETRY";

    private static byte* _path;
    private static byte** _argv;
    private static byte** _envp;

    /// <summary>True in the second start, after the first could not set the window up.</summary>
    public static bool IsRetry => Environment.GetEnvironmentVariable(RetryVariable) == "1";

    public static void Open(int width, int height, string title)
    {
        PrepareRetry();
        RaylibLog.WatchingWindowSetup = true;
        Raylib.InitWindow(width, height, title);
        RaylibLog.WatchingWindowSetup = false;
        if (Raylib.IsWindowReady()) return;
        NativeText.WriteError("raylib: InitWindow returned without a window\n"u8);
        Failed();
    }

    /// <summary>Ends this start: once more from the beginning if this was the first, else with exit code 1.</summary>
    [DoesNotReturn]
    public static void Failed()
    {
        if (_path != null)
        {
            NativeText.WriteError("warning: the window could not be set up; starting once more\n"u8);
            NativeText.Exec(_path, _argv, _envp);
            NativeText.WriteError("warning: could not start once more\n"u8);
        }
        NativeText.WriteError("error: cannot open a window: raylib could not set it up (its reasons are above). Check the display and the OpenGL driver, or use --headless.\n"u8);
        NativeText.Exit(ExitCodes.Failure);
        throw new UnreachableException();
    }

    // Built before InitWindow, so the failure path inside raylib's callback only has to call execve.
    private static void PrepareRetry()
    {
        if (IsRetry || !OperatingSystem.IsLinux() || _path != null) return;
        var commandLine = ThisProgram.CommandLine();
        if (commandLine is null) return;

        var environment = new List<string>();
        foreach (DictionaryEntry e in Environment.GetEnvironmentVariables())
            if ((string)e.Key != RetryVariable) environment.Add($"{e.Key}={e.Value}");
        environment.Add(RetryVariable + "=1");

        _argv = NullTerminated(CollectionsMarshal.AsSpan(commandLine));
        _envp = NullTerminated(CollectionsMarshal.AsSpan(environment));
        _path = (byte*)Marshal.StringToCoTaskMemUTF8(commandLine[0]);
    }

    // Kept for the life of the process: the retry may need them at any moment of the set-up.
    private static byte** NullTerminated(ReadOnlySpan<string> strings)
    {
        var array = (byte**)NativeMemory.Alloc((nuint)(strings.Length + 1), (nuint)sizeof(byte*));
        for (int i = 0; i < strings.Length; i++) array[i] = (byte*)Marshal.StringToCoTaskMemUTF8(strings[i]);
        array[strings.Length] = null;
        return array;
    }
}

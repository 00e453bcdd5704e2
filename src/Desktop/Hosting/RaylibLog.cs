using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using MergeLine.Engine;
using Raylib_cs;

namespace MergeLine.Desktop;

/// <summary>
/// Routes raylib's own log lines into the game's log. The callback formats a line once, straight
/// from raylib's argument list (which can be read only once), into a fixed ring of byte lines: it
/// allocates nothing, so it is safe while InitWindow runs and from raylib's audio thread. The main
/// thread decodes the lines when it drains them.
/// </summary>
internal static unsafe class RaylibLog
{
    private const int Slots = 128;
    private const int LineBytes = 1024;

    private static readonly byte[] Text = new byte[Slots * LineBytes];
    private static readonly int[] Lengths = new int[Slots];
    private static readonly int[] Levels = new int[Slots];
    private static readonly bool[] Shown = new bool[Slots];

    // Slot i % Slots holds line i once Published[i % Slots] == i + 1; writers claim line numbers by
    // compare-and-swap on _head, the main thread reads up to _tail.
    private static readonly long[] Published = new long[Slots];
    private static long _head;
    private static long _tail;
    private static int _dropped;

    private static TraceLogLevel _level = TraceLogLevel.Warning;

    /// <summary>
    /// While true (inside InitWindow), warnings and errors also go to stderr at once, since raylib
    /// may crash right after them, and a line that means it is about to crash ends the start.
    /// </summary>
    public static volatile bool WatchingWindowSetup;

    // raylib 5.5 carries on after these and crashes: without GLFW or a window on a null handle,
    // without GL on a null GL function.
    private static ReadOnlySpan<byte> FatalGlfwInit => "GLFW: Failed to initialize"u8;
    private static ReadOnlySpan<byte> FatalGlad => "GLAD: Cannot load OpenGL extensions"u8;
    private static ReadOnlySpan<byte> GlfwError => "GLFW: Error: "u8;

    // GLFW's codes for "no such API", "no such GL version" and "no such platform": glfwInit or
    // glfwCreateWindow has failed, and raylib goes on as if it had not.
    private static ReadOnlySpan<int> FatalGlfwErrors => [0x00010006, 0x00010007, 0x0001000E];

    public static void Install(bool verbose)
    {
        _level = verbose ? TraceLogLevel.Info : TraceLogLevel.Warning;
        Raylib.SetTraceLogLevel(_level);
        Raylib.SetTraceLogCallback(&OnLine);
    }

    /// <summary>Runs a step with raylib's warnings held back (unless --verbose), for failures the game reports in its own words.</summary>
    public static void WithoutWarnings(Action step)
    {
        if (_level < TraceLogLevel.Warning)
        {
            step();
            return;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try { step(); }
        finally { Raylib.SetTraceLogLevel(_level); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLine(int level, sbyte* format, sbyte* args)
    {
        try
        {
            byte* line = stackalloc byte[LineBytes];
            int wanted = NativeText.Format(line, LineBytes, format, args);
            if (wanted < 0) return;
            int length = Math.Min(wanted, LineBytes - 1);
            while (length > 0 && line[length - 1] is (byte)'\n' or (byte)'\r' or (byte)' ') length--;
            var text = new ReadOnlySpan<byte>(line, length);

            bool shown = WatchingWindowSetup && level >= (int)TraceLogLevel.Warning;
            if (shown)
            {
                NativeText.WriteError("raylib: "u8);
                NativeText.WriteError(text);
                NativeText.WriteError("\n"u8);
                if (IsFatal(format, text)) WindowStart.Failed();
            }
            Store(level, text, shown);
        }
        catch (Exception)
        {
            // Never let an exception cross back into native code.
        }
    }

    private static bool IsFatal(sbyte* format, ReadOnlySpan<byte> text)
    {
        var pattern = MemoryMarshal.CreateReadOnlySpanFromNullTerminated((byte*)format);
        if (pattern.StartsWith(FatalGlfwInit) || pattern.StartsWith(FatalGlad)) return true;
        if (!text.StartsWith(GlfwError)) return false;
        int code = 0;
        foreach (byte b in text[GlfwError.Length..])
        {
            if (b is < (byte)'0' or > (byte)'9') break;
            code = code * 10 + (b - '0');
        }
        return FatalGlfwErrors.Contains(code);
    }

    private static void Store(int level, ReadOnlySpan<byte> text, bool shown)
    {
        long line;
        while (true)
        {
            line = Volatile.Read(ref _head);
            if (line - Volatile.Read(ref _tail) >= Slots)
            {
                Interlocked.Increment(ref _dropped);
                return;
            }
            if (Interlocked.CompareExchange(ref _head, line + 1, line) == line) break;
        }
        int slot = (int)(line % Slots);
        text.CopyTo(Text.AsSpan(slot * LineBytes, LineBytes));
        Lengths[slot] = text.Length;
        Levels[slot] = level;
        Shown[slot] = shown;
        Volatile.Write(ref Published[slot], line + 1);
    }

    private static bool TryTake(out LogLevel level, out string text, out bool shown)
    {
        long line = _tail;
        int slot = (int)(line % Slots);
        if (Volatile.Read(ref Published[slot]) != line + 1)
        {
            level = default;
            text = "";
            shown = false;
            return false;
        }
        level = ToLogLevel(Levels[slot]);
        shown = Shown[slot];
        text = Encoding.UTF8.GetString(Text, slot * LineBytes, Lengths[slot]);
        Volatile.Write(ref _tail, line + 1);
        return true;
    }

    private static LogLevel ToLogLevel(int level) =>
        level >= (int)TraceLogLevel.Error ? LogLevel.Error
        : level == (int)TraceLogLevel.Warning ? LogLevel.Warning
        : LogLevel.Info;

    public static void Drain(LogSink log)
    {
        while (TryTake(out var level, out var text, out bool shown))
        {
            // No lambda here: one capturing the log would be allocated on every frame's call, lines or not.
            if (shown) ConsoleEcho.WriteShown(log, level, "raylib: " + text);
            else log.Write(level, "raylib: " + text);
        }
        int dropped = Interlocked.Exchange(ref _dropped, 0);
        if (dropped > 0) log.Warning($"raylib: {dropped} more log lines came faster than they could be written and were left out");
    }

    /// <summary>For failures before the game's log exists.</summary>
    public static void Drain(TextWriter error)
    {
        while (TryTake(out _, out var text, out bool shown))
            if (!shown) error.WriteLine("raylib: " + text);
    }
}

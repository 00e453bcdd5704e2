using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using MergeLine.Engine;
using Raylib_cs;

namespace MergeLine.Desktop;

/// <summary>
/// Routes raylib's own log lines into the game's log. Raylib may log from its audio thread, so
/// lines are queued and written on the main thread.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly ConcurrentQueue<(LogLevel level, string text)> Pending = new();

    private static TraceLogLevel _level = TraceLogLevel.Warning;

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
    private static void OnLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var lvl = level >= (int)TraceLogLevel.Error ? LogLevel.Error
                : level == (int)TraceLogLevel.Warning ? LogLevel.Warning
                : LogLevel.Info;
            Pending.Enqueue((lvl, message.TrimEnd()));
        }
        catch (Exception)
        {
            // Never let an exception cross back into native code.
        }
    }

    public static void Drain(LogSink log)
    {
        while (Pending.TryDequeue(out var line)) log.Write(line.level, "raylib: " + line.text);
    }

    /// <summary>For failures before the game's log exists.</summary>
    public static void Drain(TextWriter error)
    {
        while (Pending.TryDequeue(out var line)) error.WriteLine("raylib: " + line.text);
    }
}

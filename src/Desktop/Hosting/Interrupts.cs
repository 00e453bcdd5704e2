using System.Reflection;
using System.Runtime.InteropServices;
using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>The process's signals, which belong to the host: Ctrl+C and SIGTERM end a run the way closing the window does.</summary>
internal static class Interrupts
{
    private static volatile bool _interrupted;
    private static PosixSignalRegistration[]? _signals;

    /// <summary>Ctrl+C or SIGTERM asks the loop to stop after the current frame, so the run still saves, reports and exits 0.</summary>
    public static bool Interrupted => _interrupted;

    /// <summary>
    /// The process's signals and exit are the host's alone. From here on SIGINT and SIGTERM end the
    /// run the way closing the window does; a second one ends it at once, after the data writers
    /// have put down what waits; so does an exit from anywhere else.
    /// </summary>
    public static void CatchInterrupt()
    {
        if (_signals is not null) return;
        _signals = [PosixSignalRegistration.Create(PosixSignal.SIGINT, Interrupt), PosixSignalRegistration.Create(PosixSignal.SIGTERM, Interrupt)];
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => BackgroundWriter.FlushAll();
    }

    private static void Interrupt(PosixSignalContext context)
    {
        if (_interrupted)
        {
            // The second one ends the process the hard way, with whatever the writers still hold.
            BackgroundWriter.FlushAll();
            return;
        }
        _interrupted = true;
        context.Cancel = true;
    }
}

namespace MergeLine.Desktop;

/// <summary>
/// Puts the game's log lines on the console the way the engine would (info on stdout, warnings
/// and errors on stderr), except lines the console has already shown: raylib's warnings from the
/// window set-up are printed the moment they come, in case raylib crashes right after them.
/// </summary>
internal static class ConsoleEcho
{
    [ThreadStatic] private static bool _skipping;

    public static void Attach(MergeLine.Engine.LogSink log)
    {
        foreach (var (level, text) in log.Entries) Write(level, text);
        log.LineWritten += (level, text) =>
        {
            if (!_skipping) Write(level, text);
        };
    }

    /// <summary>Runs a write to the log whose lines the console has already shown.</summary>
    public static void Skip(Action write)
    {
        _skipping = true;
        try { write(); }
        finally { _skipping = false; }
    }

    private static void Write(MergeLine.Engine.LogLevel level, string text) =>
        MergeLine.Engine.LogSink.Echo(level, MergeLine.Engine.LogSink.Line(level, text));
}

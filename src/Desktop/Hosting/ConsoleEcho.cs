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

    /// <summary>Writes a line to the log that the console has already shown.</summary>
    public static void WriteShown(MergeLine.Engine.LogSink log, MergeLine.Engine.LogLevel level, string text)
    {
        _skipping = true;
        try { log.Write(level, text); }
        finally { _skipping = false; }
    }

    private static void Write(MergeLine.Engine.LogLevel level, string text) =>
        MergeLine.Engine.LogSink.Echo(level, MergeLine.Engine.LogSink.Line(level, text));
}

using System.Text.RegularExpressions;
using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>
/// Puts the game's log lines on the console the way the engine would (info on stdout, warnings
/// and errors on stderr), except lines the console has already shown: raylib's warnings from the
/// window set-up are printed the moment they come, in case raylib crashes right after them.
/// A player's terminal gets warnings and errors only (every line with --verbose), with rich-text
/// markup such as &lt;color=#00FF00&gt; left out; Player.log keeps every line as it was written.
/// </summary>
internal static partial class ConsoleEcho
{
    [ThreadStatic] private static bool _skipping;

    public static void Attach(LogSink log, bool verbose)
    {
        foreach (var (level, text) in log.Entries) Write(level, text, verbose);
        log.LineWritten += (level, text) =>
        {
            if (!_skipping) Write(level, text, verbose);
        };
    }

    /// <summary>Writes a line to the log that the console has already shown.</summary>
    public static void WriteShown(LogSink log, LogLevel level, string text)
    {
        _skipping = true;
        try { log.Write(level, text); }
        finally { _skipping = false; }
    }

    /// <summary>The line as the console shows it: without rich-text tags.</summary>
    internal static string Plain(string text) => text.Contains('<') ? Markup().Replace(text, "") : text;

    private static void Write(LogLevel level, string text, bool verbose)
    {
        if (level == LogLevel.Info && !verbose) return;
        LogSink.Echo(level, LogSink.Line(level, Plain(text)));
    }

    // The tags of Unity-style rich text that log lines carry: color, b, i, size and their ends.
    [GeneratedRegex("</?(?:color|b|i|size)(?:=[^<>]{0,40})?>", RegexOptions.CultureInvariant)]
    private static partial Regex Markup();
}

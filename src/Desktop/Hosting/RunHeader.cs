using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using MergeLine.Desktop.Rendering;
using MergeLine.Engine;
using Raylib_cs;

namespace MergeLine.Desktop;

/// <summary>The lines that open Player.log: what ran, on what, where and since when, for whoever reads a log sent in.</summary>
internal static class RunHeader
{
    /// <param name="headless">A window run asks the open window for its GL renderer and size.</param>
    public static List<string> Lines(AppInfo app, bool headless, string dataDir)
    {
        var c = CultureInfo.InvariantCulture;
        return
        [
            $"{app.ProductName} {app.Version}",
            $"OS: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture})",
            $".NET: {RuntimeInformation.FrameworkDescription}",
            "GL renderer: " + (headless ? "none (headless run)" : GlInfo.Renderer() ?? "unknown"),
            "Window: " + (headless ? "none (headless run)" : string.Create(c, $"{Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}")),
            $"Data folder: {dataDir}",
            $"Command line: {CommandLineText()}",
            "Started: " + Process.GetCurrentProcess().StartTime.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss 'UTC'", c),
            "",
        ];
    }

    // As a shell would take it back: arguments with spaces or quotes are quoted.
    internal static string CommandLineText()
    {
        var args = Environment.GetCommandLineArgs();
        var parts = new List<string> { Path.GetFileNameWithoutExtension(args[0]) };
        foreach (var a in args.Skip(1)) parts.Add(ShellWord(a));
        return string.Join(' ', parts);
    }

    /// <summary>A word for a POSIX shell: bare when it holds nothing the shell reads, else in single quotes.</summary>
    internal static string ShellWord(string a) =>
        a.Length > 0 && a.All(ch => char.IsLetterOrDigit(ch) || "-_./=:,+@%".Contains(ch)) ? a : "'" + a.Replace("'", "'\\''", StringComparison.Ordinal) + "'";
}

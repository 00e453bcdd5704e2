namespace MergeLine.Desktop.Tests;

/// <summary>Where a window can open: the desktop's display, or a virtual one from xvfb-run.</summary>
public static class Display
{
    public const string Missing = "no display (DISPLAY is not set) and no xvfb-run on PATH; install xvfb (apt-get install xvfb) to run the window smoke tests";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static string? XvfbRun { get; } = FindOnPath("xvfb-run");

    public static bool Available => HasDisplay || XvfbRun is not null;

    /// <summary>CI promises a virtual display; there a missing one must fail the run, not skip quietly.</summary>
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    private static string? FindOnPath(string name)
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that opens the game's window; skipped, with the reason, where no window can open (except on CI).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available && !Display.IsCi) Skip = Display.Missing;
    }
}

/// <summary>A test of how the game meets an X11 desktop (or its absence); only Linux has one to test.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "the display checks are for X11 on Linux";
    }
}

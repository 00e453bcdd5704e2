using MergeLine.Engine;

namespace MergeLine.Desktop.Tests;

/// <summary>Where a window can open: the desktop's display, or a virtual X server of the test's own.</summary>
public static class Display
{
    public const string Missing = "no display (DISPLAY is not set) and no Xvfb on PATH; install xvfb (apt-get install xvfb) to run the window smoke tests";

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>The wrapper that runs a command inside an X server of its own, or null when there is no Xvfb.</summary>
    public static string? OwnServer { get; } = !Installed("Xvfb") ? null : Path.Combine(AppContext.BaseDirectory, "Support", "own-xserver.sh");

    public static bool Available => HasDisplay || OwnServer is not null;

    /// <summary>CI promises a virtual display; there a missing one must fail the run, not skip quietly.</summary>
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Whether a program of that name is on PATH.</summary>
    public static bool Installed(string name) => ProgramRunner.OnPath.Find(name) is not null;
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

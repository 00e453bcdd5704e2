namespace MergeLine.Desktop.Tests;

/// <summary>Every start opens its window, or says why it cannot and exits with 1.</summary>
public sealed class WindowStartTests
{
    // Starts that overlap are what used to lose the race with the X server's reset, about one in 25.
    [WindowFact]
    public void SixtyWindowStartsSixAtATimeAllOpenAndExitWithZero()
    {
        const int Starts = 60;
        using var tmp = new TempDir();
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();

        Parallel.For(0, Starts, new ParallelOptions { MaxDegreeOfParallelism = 6 }, i =>
        {
            var run = GameProcess.RunWindowed("--frames", "5", "--data-dir", tmp[$"data{i}"]);
            if (run.ExitCode != 0) failures.Add($"start {i}: {run}");
        });

        Assert.True(failures.IsEmpty, $"{failures.Count} of {Starts} starts failed:\n" + string.Join("\n", failures));
    }

    // An X server without OpenGL: GLFW finds no GLX, and raylib would crash without a word.
    [VirtualDisplayFact]
    public void AWindowThatCannotBeSetUpIsTriedOnceMoreThenEndsWithOneAndSaysWhy()
    {
        using var tmp = new TempDir();
        var run = GameProcess.RunInVirtualDisplay(new Dictionary<string, string?> { ["LIBGL_DRIVERS_PATH"] = tmp["no-drivers"] },
            "--frames", "5", "--data-dir", tmp["data"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Equal(1, Occurrences(run.Error, "starting once more"));
        Assert.Equal(2, Occurrences(run.Error, "raylib: GLFW: Error:"));
        Assert.Contains("error: cannot open a window", run.Error);
        Assert.DoesNotContain("Segmentation fault", run.Error);
    }

    private static int Occurrences(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }
}

/// <summary>A test that needs a virtual display of its own, and xdotool when it plays the player there.</summary>
public sealed class VirtualDisplayFactAttribute : FactAttribute
{
    public VirtualDisplayFactAttribute(bool xdotool = false)
    {
        if (!OperatingSystem.IsLinux()) Skip = "virtual X displays are for Linux";
        else if (Display.IsCi) return; // CI installs both: missing ones must fail there
        else if (Display.OwnServer is null) Skip = Display.Missing;
        else if (xdotool && !Display.Installed("xdotool")) Skip = "xdotool is not installed (apt-get install xdotool); the window input tests need it";
    }
}

/*
 * Tests the command line at two levels: CommandLine.Parse is called directly for options and error
 * texts, and the executable is started through GameProcess for exit codes and output. For a bad
 * line Parse gives Errors and null Options. The exit codes checked are 0 for help or a reminder
 * that is gone, 1 for a reminder that could not be shown, and 2 for bad usage.
 */
namespace MergeLine.Desktop.Tests;

/// <summary>Reading the command line, and what the executable answers to a bad one.</summary>
public sealed class CommandLineTests
{
    [Fact]
    public void NoArgumentsOpenTheWindowAtTheStartScene()
    {
        var parsed = CommandLine.Parse([]);

        var o = Assert.IsType<LaunchOptions>(parsed.Options);
        Assert.Equal(("Boot", 540, 960, false, false), (o.Scene, o.Width, o.Height, o.Headless, o.CheckContent));
        Assert.Equal(60, o.WindowFps);
        // Null means that no frame count was given; it cannot be asked for as 0, since --frames 0
        // is refused.
        Assert.Null(o.Frames);
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        var parsed = CommandLine.Parse(["--scene", "Showcase", "--data-dir", "d", "--content", "c", "--seed", "42", "--size", "800x600",
            "--fps", "30", "--frames", "120", "--screenshot", "out/s.png", "--stats", "--verbose"]);

        var o = Assert.IsType<LaunchOptions>(parsed.Options);
        Assert.Equal(("Showcase", "d", "c", 42), (o.Scene, o.DataDir, o.ContentDir, o.Seed));
        Assert.Equal((800, 600, 30, 120), (o.Width, o.Height, o.WindowFps, o.Frames));
        Assert.Equal(("out/s.png", true, true), (o.Screenshot, o.Stats, o.Verbose));
    }

    /// <summary>
    /// Without --fps a headless run steps at 60 frames a second. The same option lands in
    /// HeadlessFps here but in WindowFps when there is a window.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, 60)]
    [InlineData(new[] { "--headless", "--fps", "30" }, 30)]
    public void AHeadlessRunStepsAFixedFrameTime(string[] args, int fps)
    {
        var o = Assert.IsType<LaunchOptions>(CommandLine.Parse(args).Options);

        Assert.True(o.Headless);
        Assert.Equal(fps, o.HeadlessFps);
    }

    /// <summary>
    /// The fragment ties each case to its own reason, so a refusal for another cause does not pass.
    /// For --size, 540 and -5x900 fail on the form, while 10x10 has the right form and fails on the
    /// range. Other cases break rules between options: --report needs --autoplay, a screenshot
    /// needs a window, and --check-content stands alone.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--bogus" }, "--bogus")]
    [InlineData(new[] { "--size", "540" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--size", "10x10" }, "from 64 to 16384")]
    [InlineData(new[] { "--size", "-5x900" }, "WIDTHxHEIGHT")]
    [InlineData(new[] { "--seed", "many" }, "many")]
    [InlineData(new[] { "--frames", "0" }, "--frames")]
    [InlineData(new[] { "--fps", "-1" }, "--fps")]
    [InlineData(new[] { "--headless", "--fps", "0" }, "uncapped")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs a window")]
    [InlineData(new[] { "--screenshot", "a.jpg" }, ".png")]
    [InlineData(new[] { "--check-content", "--frames", "3" }, "on its own")]
    [InlineData(new[] { "--autoplay", "clever" }, "clever")]
    [InlineData(new[] { "--report", "r.md" }, "go with --autoplay")]
    [InlineData(new[] { "--autoplay", "simple", "--report", "r.txt" }, ".md")]
    [InlineData(new[] { "--autoplay", "simple", "--levels", "0" }, "--levels")]
    [InlineData(new[] { "--show-reminder", "0" }, "reminder id")]
    [InlineData(new[] { "--show-reminder", "3", "--headless" }, "on its own")]
    public void ABadCommandLineIsAUsageErrorThatSaysWhy(string[] args, string fragment)
    {
        var parsed = CommandLine.Parse(args);

        Assert.True(parsed.IsUsageError);
        Assert.Null(parsed.Options);
        // One matching error is enough, so further errors for the same line do no harm.
        Assert.Contains(parsed.Errors, e => e.Contains(fragment, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--bogus")]
    [InlineData("--size", "big")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void TheExecutableExitsWithTwoAndPrintsTheUsage(params string[] args)
    {
        var run = GameProcess.Run(args);

        Assert.True(run.ExitCode == 2, run.ToString());
        // Both the reason and the usage go to the error stream here, whereas --help prints the
        // usage to the normal output.
        Assert.Contains("error:", run.Error);
        Assert.Contains("Usage:", run.Error);
        Assert.Contains("--check-content", run.Error);
    }

    [Fact]
    public void ShowingAReminderReadsItFromTheDataFolderAndFailsWithoutABusToShowItOn()
    {
        var dir = Directory.CreateTempSubdirectory("mergeline-reminder-").FullName;
        try
        {
            // Only id 1 is in the file, so asking for 5 takes the path of a reminder that no
            // longer exists.
            File.WriteAllText(Path.Combine(dir, "notifications.json"), """
                { "nextId": 2, "channels": [ { "id": "c", "name": "n", "description": "d", "importance": "Default" } ],
                  "notifications": [ { "id": 1, "title": "t", "text": "x", "fireTime": "2020-01-01T20:00:00", "channel": "c" } ] }
                """);
            var gone = GameProcess.Run("--data-dir", dir, "--show-reminder", "5");
            // A reminder that is gone is an ordinary outcome, not a failure, hence 0 and a message
            // on the normal output.
            Assert.True(gone.ExitCode == 0, gone.ToString());
            Assert.Contains("Reminder 5 is no longer scheduled", gone.Output);

            // The tests' game never sees the developer's session bus.
            var due = GameProcess.Run("--data-dir", dir, "--show-reminder", "1");
            // Reminder 1 is found, but with no bus to show it on the run ends with 1, which keeps
            // it apart from a usage error.
            Assert.True(due.ExitCode == 1, due.ToString());
            Assert.Contains("no session bus", due.Error);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void HelpIsNotAnError()
    {
        var run = GameProcess.Run("--help");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Usage:", run.Output);
    }
}

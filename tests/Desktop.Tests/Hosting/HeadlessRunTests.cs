/*
 * Starts the game executable without a window and checks its exit code, its console text and the
 * files it leaves. Each test makes its own TempDir and points --data-dir into it, so the runs
 * share no save and no log. The exit code is checked first with the whole run as the message, so a
 * failed start shows its own output instead of a missing line.
 */
namespace MergeLine.Desktop.Tests;

/// <summary>The executable's loop without a window.</summary>
public sealed class HeadlessRunTests
{
    [Theory]
    [InlineData("Showcase", 30)]
    // The start-up scene names the game's own scripts: they only resolve if the executable loads the game's assemblies.
    [InlineData("Boot", 90)]
    public void RunsTheAskedFramesAndReportsThem(string scene, int frames)
    {
        using var tmp = new TempDir();
        var run = GameProcess.Run("--headless", "--scene", scene, "--frames", frames.ToString(), "--stats", "--data-dir", tmp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"frames: {frames}", run.Output);
        Assert.Contains("update  median", run.Output);
        // Exit code 0 is not taken as enough: the log must hold no error line either.
        Assert.DoesNotContain("Error:", File.ReadAllText(tmp["data/Player.log"]));
    }

    [Fact]
    public void AnUnknownSceneExitsWithOneAndNamesItAndTheScenesThereAre()
    {
        using var tmp = new TempDir();
        var run = GameProcess.Run("--headless", "--scene", "NoSuchScene", "--frames", "5", "--data-dir", tmp["data"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("'NoSuchScene'", run.Error);
        Assert.Contains("Showcase", run.Error);
    }

    [Fact]
    public void TheIdleAutoplayerLosesTheFirstLevelAndWritesItsReport()
    {
        using var tmp = new TempDir();
        var run = GameProcess.Run("--autoplay", "idle", "--headless", "--data-dir", tmp["data"], "--report", tmp["out/idle.md"]);

        // A lost game is still a finished run, so the exit code is 0 and the loss shows only in
        // the summary and the report.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("autoplay idle: 0 levels completed, 0 waves won, 1 lost", run.Output);
        Assert.Contains("| 1 | 1 | lost |", File.ReadAllText(tmp["out/idle.md"]));
        Assert.True(File.Exists(tmp["out/idle.png"]));
    }
}

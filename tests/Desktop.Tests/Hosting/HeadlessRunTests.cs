/*
 * Starts the game with --headless and judges it from outside, by its exit code, its two output
 * streams and the files it leaves behind. Each test makes its own TempDir and hands a folder in it
 * to the run as --data-dir, so no save or log carries over from one run to another. The run has to
 * be over before Player.log or a report is read.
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

        // Assert.True with the run's own text as message, so a failure shows more than two
        // differing numbers.
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains($"frames: {frames}", run.Output);
        Assert.Contains("update  median", run.Output);
        Assert.DoesNotContain("Error:", File.ReadAllText(tmp["data/Player.log"]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheConsoleShowsWarningsUnlessVerboseAndNeverTheMarkupWhilePlayerLogKeepsEveryLineAsWritten(bool verbose)
    {
        using var tmp = new TempDir();
        Directory.CreateDirectory(tmp["data"]);
        // A save value out of range gives one warning at start-up.
        File.WriteAllText(tmp["data/PlayerData.json"], "{\"Coins\":-5}");
        // No --scene here, so the run goes through its normal start, and Level1 has to load within
        // these 90 frames for the last check to hold.
        string[] args = ["--headless", "--frames", "90", "--data-dir", tmp["data"]];
        var run = GameProcess.Run(verbose ? [.. args, "--verbose"] : args);

        Assert.True(run.ExitCode == 0, run.ToString());
        var log = File.ReadAllText(tmp["data/Player.log"]);
        Assert.Contains("<color=#00FF00>[Pellix SDK] PellixSDK initialized!</color>", log);
        Assert.Contains("Warning: Save value Coins -5 is out of range", run.Error);
        // Both streams are joined so that one check covers them. The log line asserted above
        // proves that there was markup to leave out.
        Assert.DoesNotContain("<color", run.Output + run.Error);
        // Comparing with the flag tests both directions: the line must be missing without
        // --verbose and present with it.
        Assert.Equal(verbose, run.Output.Contains("[Pellix SDK] PellixSDK initialized!"));
        Assert.Equal(verbose, run.Output.Contains("Scene 'Level1' loaded"));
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
        // No --frames is given: the run ends by itself once the autoplayer has finished.
        var run = GameProcess.Run("--autoplay", "idle", "--headless", "--data-dir", tmp["data"], "--report", tmp["out/idle.md"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("autoplay idle: 0 levels completed, 0 waves won, 1 lost", run.Output);
        Assert.Contains("| 1 | 1 | lost |", File.ReadAllText(tmp["out/idle.md"]));
        Assert.True(File.Exists(tmp["out/idle.png"]));
    }
}

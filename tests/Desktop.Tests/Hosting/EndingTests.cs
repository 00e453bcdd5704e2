/*
 * Ends running games by signal, or lets the autoplayer finish, and checks the exit code and what
 * is left on disk. The window test plays on a virtual display until the save holds a tower, sends
 * SIGTERM, and then boots a second runtime on the same data folder. The tests watch that folder
 * through the DataFolder helpers to know when the game is ready for the next step.
 */
using MergeLine.Ecs;
using MergeLine.Scripts;
using static MergeLine.Desktop.Tests.DataFolder;

namespace MergeLine.Desktop.Tests;

/// <summary>How a run ends when the desktop asks it to, and what it leaves behind.</summary>
public sealed class EndingTests
{
    /// <summary>
    /// These are the POSIX signal numbers, passed to the process as they are.
    /// </summary>
    private const int SigInt = 2, SigTerm = 15;

    [VirtualDisplayFact(xdotool: true)]
    public void SigtermDuringAWaveExitsZeroAndLeavesASaveThatARestartLoads()
    {
        var layout = ScreenLayout.Of(540, 960);
        using var tmp = new TempDir();
        var data = tmp["data"];
        using (var display = new VirtualDisplay())
        using (var game = display.StartGame("--data-dir", data, "--stats"))
        {
            var window = display.WaitForWindow(game);
            game.WaitUntil(() => Logged(data, "Scene 'Level1' loaded"), "the first level's menu");
            display.ClickUntil(game, window, layout.Play, () => Queued(data, "Start"), "the wave's start event");
            // The signal waits until the tower is in the save, so the restart has something
            // definite to find.
            display.ClickUntil(game, window, layout.Buy, () => TowersOnPlatforms(data).Count > 0, "a bought tower in the save");

            game.Signal(SigTerm);

            Assert.True(game.WaitForExit() == 0, $"exit {game.ExitCode}\n{game.Output}");
            Assert.Contains("frames: ", game.Output); // the run reported as it does when the window is closed
        }

        using var restart = ScreenLayout.Boot(data);
        var record = ServiceRegistry.Get<BoxSave>()!.Data;
        // A TowerId of 0 marks an empty platform, so this counts the platforms that hold a tower.
        Assert.Equal(1, record.Platforms.Count(p => p.TowerId != 0));
        Assert.DoesNotContain(restart.Log.Lines, l => l.StartsWith("Warning:", StringComparison.Ordinal) && l.Contains("PlayerData", StringComparison.Ordinal));
    }

    [LinuxProcessTheory]
    [InlineData(SigTerm)]
    [InlineData(SigInt)]
    public void ASignalEndsAHeadlessRunAfterItsFrameWithExitZero(int signal)
    {
        using var tmp = new TempDir();
        // The frame count is the largest int, so the run does not reach its end within the test
        // and the signal has to stop it.
        using var game = RunningGame.Start(new Dictionary<string, string?>(), ["--headless", "--frames", "2147483647", "--stats", "--data-dir", tmp["data"]]);
        game.WaitUntil(() => Logged(tmp["data"], "Scene 'Level1' loaded"), "the first level");

        game.Signal(signal);

        Assert.True(game.WaitForExit() == 0, $"exit {game.ExitCode}\n{game.Output}");
        Assert.Contains("frames: ", game.Output);
    }

    [Fact]
    public void TheAutoplayerRemovesTheTemporaryDataFolderItMade()
    {
        var run = GameProcess.Run("--autoplay", "idle", "--headless", "--levels", "1");

        Assert.True(run.ExitCode == 0, run.ToString());
        // The folder's name is known only from the run's own output; Single fails the test if that
        // line is missing or printed twice.
        var line = run.Output.Split('\n').Single(l => l.StartsWith("autoplay data folder: ", StringComparison.Ordinal));
        var folder = line["autoplay data folder: ".Length..].Trim();
        Assert.False(Directory.Exists(folder), $"{folder} is still there");
    }
}

/// <summary>A table of cases that send POSIX signals: Linux only.</summary>
public sealed class LinuxProcessTheoryAttribute : TheoryAttribute
{
    public LinuxProcessTheoryAttribute()
    {
        // Setting Skip makes xUnit report the cases as skipped on other systems, not as failed.
        if (!OperatingSystem.IsLinux()) Skip = "signals are tested on Linux";
    }
}

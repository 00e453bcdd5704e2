/*
 * Records runs, plays them back headless into a fresh data folder, and compares the save files
 * byte for byte. Other tests check when a replay is refused, and that a failed run leaves a bug
 * report whose own replay can be used. Those runs go through GameProcess or a virtual display;
 * only the last test calls ReplayRun and RunSetup in this process, to inject an exception. Within
 * a data folder, current-run.replay belongs to the latest run and becomes previous-run.replay when
 * the next one starts.
 */
using MergeLine.Engine;

namespace MergeLine.Desktop.Tests;

/// <summary>--record and --replay through the real executable, and the bug report of a run that stops on an error.</summary>
public sealed class ReplayRunTests
{
    [WindowFact]
    public void ARecordedWindowRunReplaysHeadlessToTheSameSaveFile()
    {
        using var tmp = new TempDir();
        // The autoplayer buys towers, so the save changes; the window's frame times are whatever the machine gives.
        var recorded = GameProcess.RunWindowed("--autoplay", "simple", "--frames", "420", "--data-dir", tmp["window"], "--record", tmp["run.replay"]);
        Assert.True(recorded.ExitCode == 0, recorded.ToString());
        // Makes sure the run changed the save: with no tower bought, two untouched saves could
        // match without proving anything.
        Assert.Contains("\"TowerId\":1", File.ReadAllText(tmp["window/PlayerData.json"]));

        var replayed = GameProcess.Run("--replay", tmp["run.replay"], "--headless", "--data-dir", tmp["replayed"]);

        Assert.True(replayed.ExitCode == 0, replayed.ToString());
        Assert.Contains("replay: 420 frames played", replayed.Output);
        Assert.Contains("PlayerData.json: same as recorded", replayed.Output);
        // Compares the files themselves too, so the test does not rest only on the replay's own
        // verdict.
        Assert.Equal(File.ReadAllBytes(tmp["window/PlayerData.json"]), File.ReadAllBytes(tmp["replayed/PlayerData.json"]));
        // The data folder keeps the same replay the run was asked to write.
        Assert.Equal(File.ReadAllText(tmp["run.replay"]), File.ReadAllText(tmp["window/current-run.replay"]));
    }

    [VirtualDisplayFact]
    public void AWindowRunPlayedWithTheMouseReplaysHeadlessToTheSameSaveFile()
    {
        const int Width = 540, Height = 960;
        // Computed for the same size that --size gives the window, so the points used below fall
        // on the real buttons and platforms.
        var layout = ScreenLayout.Of(Width, Height);
        using var tmp = new TempDir();
        var data = tmp["data"];
        using (var display = new VirtualDisplay())
        using (var game = display.StartGame("--data-dir", data, "--size", $"{Width}x{Height}", "--fps", "20", "--record", tmp["mouse.replay"]))
        {
            var window = display.WaitForWindow(game);
            // Each step waits for its effect in the data folder before the next begins. Frame
            // times vary, and an input sent too early would meet a screen that is not ready.
            game.WaitUntil(() => DataFolder.Logged(data, "Scene 'Level1' loaded"), "the first level's menu");
            display.ClickUntil(game, window, layout.Play, () => DataFolder.Queued(data, "Start"), "the wave's start event");
            display.ClickUntil(game, window, layout.Buy, () => DataFolder.TowersOnPlatforms(data).Count > 0, "a bought tower");
            // The drag aims at fixed points, so the platforms have to stand still first.
            display.WaitForPlatformsStill(game, window, layout, tmp.Path);
            // Moves the first tower from the first platform to the last, which frees the first for
            // the second purchase.
            display.Drag(window, layout.Platforms[0], layout.Platforms[^1]);
            display.ClickUntil(game, window, layout.Buy, () => DataFolder.TowersOnPlatforms(data).Count > 1, "a second bought tower");
            // Ended the way a desktop session ends it: the replay still gets its end.
            game.Signal(15);
            // Signal 15 is SIGTERM, and the run must still end with code 0. Waiting for the exit
            // also means the save and the replay are finished before they are read.
            Assert.Equal(0, game.WaitForExit());
        }
        // Proves that the drag took effect: one tower on the last platform, the other on index 0.
        // With eight platforms, for example, that would be 0 and 7.
        Assert.Equal([0, layout.Platforms.Count - 1], DataFolder.TowersOnPlatforms(data).Order());

        var replayed = GameProcess.Run("--replay", tmp["mouse.replay"], "--headless", "--data-dir", tmp["replayed"]);

        Assert.True(replayed.ExitCode == 0, replayed.ToString());
        Assert.Contains("PlayerData.json: same as recorded", replayed.Output);
        Assert.Equal(File.ReadAllBytes(Path.Combine(data, "PlayerData.json")), File.ReadAllBytes(tmp["replayed/PlayerData.json"]));
    }

    [Fact]
    public void AReplayStartsFromTheRecordedSaveAndTheDataFolderKeepsThePreviousRunsReplay()
    {
        using var tmp = new TempDir();
        Assert.Equal(0, GameProcess.Run("--autoplay", "simple", "--headless", "--frames", "300", "--data-dir", tmp["data"]).ExitCode);
        // Read now, because the second run puts its own replay under this name.
        var first = File.ReadAllText(tmp["data/current-run.replay"]);
        // A second run goes on from the first one's save: its replay must carry that save to play the same.
        var second = GameProcess.Run("--autoplay", "simple", "--headless", "--frames", "300", "--data-dir", tmp["data"]);
        Assert.True(second.ExitCode == 0, second.ToString());
        // The first run's replay has moved to the other name with its text unchanged.
        Assert.Equal(first, File.ReadAllText(tmp["data/previous-run.replay"]));

        // The target folder is new, so the starting save can only come from the replay file.
        var replayed = GameProcess.Run("--replay", tmp["data/current-run.replay"], "--headless", "--data-dir", tmp["replayed"]);

        Assert.True(replayed.ExitCode == 0, replayed.ToString());
        Assert.Contains("PlayerData.json: same as recorded", replayed.Output);
        Assert.Contains("prefs.json: same as recorded", replayed.Output);
        // Which generation a backup holds depends on the writer thread's timing: it is never compared.
        Assert.DoesNotContain(".bak", replayed.Output);
        Assert.Equal(File.ReadAllBytes(tmp["data/PlayerData.json"]), File.ReadAllBytes(tmp["replayed/PlayerData.json"]));
    }

    [Fact]
    public void AReplayOfOtherContentOrAnotherVersionIsRefusedWithAMessage()
    {
        using var tmp = new TempDir();
        Assert.Equal(0, GameProcess.Run("--headless", "--frames", "30", "--data-dir", tmp["data"], "--record", tmp["run.replay"]).ExitCode);
        // Works on a copy, because the next line changes a file and the shipped content is shared
        // with other tests.
        var content = tmp.CopyTree(GameProcess.ShippedContent, "content");
        File.AppendAllText(Path.Combine(content, "assets/config/StaticData.asset.json"), "\n");

        var other = GameProcess.Run("--replay", tmp["run.replay"], "--headless", "--content", content, "--data-dir", tmp["a"]);
        Assert.True(other.ExitCode == 1, other.ToString());
        Assert.Contains("recorded on other content", other.Error);
        // The refusal comes before the data folder is made, so a refused replay leaves nothing
        // behind.
        Assert.False(Directory.Exists(tmp["a"]));

        // Turns the version line in the replay into an older one. If the game's version changes,
        // this text and the message below must change too: Replace would find nothing and the
        // replay would simply be accepted.
        File.WriteAllText(tmp["old.replay"], File.ReadAllText(tmp["run.replay"]).Replace("\ngame 0.1.0\n", "\ngame 0.0.9\n"));
        var old = GameProcess.Run("--replay", tmp["old.replay"], "--headless", "--data-dir", tmp["b"]);
        Assert.True(old.ExitCode == 1, old.ToString());
        Assert.Contains("recorded with Merge Line 0.0.9, and this is 0.1.0", old.Error);
    }

    [Fact]
    public void AReplayNeverPlaysOverAFolderThatHoldsProgress()
    {
        using var tmp = new TempDir();
        Assert.Equal(0, GameProcess.Run("--headless", "--frames", "30", "--data-dir", tmp["data"], "--record", tmp["run.replay"]).ExitCode);
        Directory.CreateDirectory(tmp["mine"]);
        File.WriteAllText(tmp["mine/PlayerData.json"], "{\"Coins\":999}");

        var run = GameProcess.Run("--replay", tmp["run.replay"], "--headless", "--data-dir", tmp["mine"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("is not empty", run.Error);
        Assert.Equal("{\"Coins\":999}", File.ReadAllText(tmp["mine/PlayerData.json"]));
        // The save is still the only file, so the refused run did not add even a log.
        Assert.Single(Directory.GetFiles(tmp["mine"]));
    }

    [Fact]
    public void ASceneThatCannotBePlayedLeavesABugReportWhoseReplayShowsTheSameFailure()
    {
        // Started at the first level with every wave done: PLAY opens the second, which is not there.
        using var content = new ContentCopy();
        var run = GameProcess.Run(content.FirstLevelWonWithoutTheSecond());
        Assert.True(run.ExitCode == 1, run.ToString());
        // Single also checks that one failure makes one report, not several.
        var report = Assert.Single(Directory.GetDirectories(Path.Combine(content.DataDir, "bug-reports")));
        Assert.Contains($"a bug report (log, save, preferences, replay) is in {report}", run.Error);
        Assert.Contains("scene 'Level2' cannot be played", File.ReadAllText(Path.Combine(report, "about.txt")));

        // Uses the same altered content copy: against the shipped content the replay would be
        // refused before it reached the failure.
        var again = GameProcess.Run("--replay", Path.Combine(report, ReplayRun.CurrentFile), "--headless", "--content", content.Root);

        Assert.True(again.ExitCode == 1, again.ToString());
        Assert.Contains("error: scene 'Level2' cannot be played: there is no such scene", again.Error);
    }

    [Fact]
    public void ARunThatStopsOnAnErrorLeavesABugReportWithTheLogSavePreferencesAndReplay()
    {
        using var tmp = new TempDir();
        var data = tmp["data"];
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "PlayerData.json"), "{\"Coins\":12}");
        var options = new LaunchOptions { DataDir = data, Headless = true, Scene = "Showcase" };
        // Recording starts before the runtime exists and is finished after it is disposed, so it
        // spans the runtime's whole life.
        var replay = ReplayRun.Start(options, TextWriter.Null, TextWriter.Null)!;
        var error = new StringWriter();
        int code;
        using (var rt = RunSetup.CreateRuntime(options, GameProcess.ShippedContent, headless: true, audio: null, error)!)
        {
            // One frame exactly; the count of recorded frames below depends on it.
            rt.Frame(1 / 60.0);
            // Passes in the exception as if a frame had thrown it. Crash writes the report and
            // gives back the exit code.
            code = RunSetup.Crash(rt, new InvalidOperationException("the physics world fell over"), error);
        }
        // Finish takes the code from Crash and returns the final one, which must still be a
        // failure.
        code = replay.Finish(code, TextWriter.Null, TextWriter.Null);

        Assert.Equal(ExitCodes.Failure, code);
        var report = Assert.Single(Directory.GetDirectories(Path.Combine(data, "bug-reports")));
        // This line can only come from before Finish, which was given TextWriter.Null.
        Assert.Contains($"a bug report (log, save, preferences, replay) is in {report}", error.ToString());
        Assert.Equal("{\"Coins\":12}", File.ReadAllText(Path.Combine(report, "PlayerData.json")));
        Assert.Contains("the physics world fell over", File.ReadAllText(Path.Combine(report, "Player.log")));
        Assert.Contains("the physics world fell over", File.ReadAllText(Path.Combine(report, "about.txt")));
        // The replay in the report holds the frame the run stopped at, and reads as a run that never ended.
        var recorded = MergeLine.Engine.Replay.Load(Path.Combine(report, ReplayRun.CurrentFile));
        Assert.Single(recorded.Frames);
        // The report was made inside Crash, before Finish could write an end, so its copy has
        // none.
        Assert.Null(recorded.EndFrames);
        // The header carries the save as it was at the start, which lets the report be replayed
        // without the player's folder.
        Assert.Equal("{\"Coins\":12}", System.Text.Encoding.UTF8.GetString(recorded.Header.StartFiles.Single(f => f.Name == "PlayerData.json").Bytes));
    }
}

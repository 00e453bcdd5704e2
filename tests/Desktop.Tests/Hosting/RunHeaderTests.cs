/*
 * Reads Player.log after short runs and checks the block of lines at its top. Lines are addressed
 * by index: 0 to 7 are the header, 8 is empty, and the game's own lines begin at 9. A line added
 * to the header therefore moves the indexes in both tests.
 */
using System.Globalization;

namespace MergeLine.Desktop.Tests;

/// <summary>Player.log opens with what ran, on what and where; the log's own lines follow unchanged.</summary>
public sealed class RunHeaderTests
{
    [Fact]
    public void AHeadlessRunsLogOpensWithWhatRanAndWhere()
    {
        using var tmp = new TempDir();
        // The log keeps whole seconds, so a start at 5.9 is written as 5 and could fall before an
        // exact "before"; the minute of slack covers that.
        var before = DateTime.UtcNow.AddSeconds(-60);
        var run = GameProcess.Run("--headless", "--frames", "3", "--seed", "7", "--data-dir", tmp["data"]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var log = File.ReadAllLines(tmp["data/Player.log"]);
        Assert.Matches(@"^Merge Line \d+\.\d+\.\d+", log[0]);
        Assert.StartsWith("OS: ", log[1]);
        // Names the major version of the runtime, so it changes together with the target
        // framework.
        Assert.StartsWith(".NET: .NET 10", log[2]);
        Assert.Equal("GL renderer: none (headless run)", log[3]);
        Assert.Equal("Window: none (headless run)", log[4]);
        Assert.Equal("Data folder: " + tmp["data"], log[5]);
        Assert.EndsWith("--headless --frames 3 --seed 7 --data-dir " + tmp["data"], log[6]);
        // The quoted 'UTC' is matched as plain text and sets no zone. The two styles make the
        // result UTC; without them it could not be compared with UtcNow.
        var started = DateTime.ParseExact(log[7]["Started: ".Length..], "yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
        Assert.InRange(started, before, DateTime.UtcNow.AddSeconds(1));
        Assert.Equal("", log[8]);
        Assert.Equal("Scene 'Boot' loaded", log[9]); // the first line the game itself logs
        Assert.DoesNotContain("OS: ", run.Output); // the header is for the file, not the console
    }

    [WindowFact]
    public void AWindowRunsLogNamesItsRendererAndWindowSize()
    {
        using var tmp = new TempDir();
        var run = GameProcess.RunWindowed("--frames", "3", "--size", "600x800", "--data-dir", tmp["data"]);
        Assert.True(run.ExitCode == 0, run.ToString());

        var log = File.ReadAllLines(tmp["data/Player.log"]);
        Assert.StartsWith("GL renderer: ", log[3]);
        // A headless run writes "none" in this line, so a window run must not.
        Assert.DoesNotContain("none", log[3]);
        Assert.Equal("Window: 600x800", log[4]);
    }
}

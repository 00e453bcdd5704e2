/*
 * Puts FIFOs and a symbolic link where the game expects ordinary files and folders, then checks
 * that runs still end and that nothing is written through the link. The FIFO tests start the game
 * as a separate process; the link test builds a runtime in this process, so that it can force a
 * crash report.
 */
namespace MergeLine.Desktop.Tests;

/// <summary>What stands in the data folder or the content folder never hangs a run or sends the game's files elsewhere.</summary>
public sealed class DataFolderSafetyTests
{
    [Fact]
    public void AFifoOfAnyNameInTheDataFolderNeitherHangsARunNorIsTouched()
    {
        using var tmp = new TempDir();
        Directory.CreateDirectory(tmp["data"]);
        // Opening a FIFO to read normally blocks until something opens it to write, so a run that
        // opened this one would wait forever.
        Native.MakeFifo(tmp["data/notes.json"]);

        var run = GameProcess.Run("--headless", "--frames", "60", "--data-dir", tmp["data"]);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(Native.IsFifo(tmp["data/notes.json"]));
        Assert.True(File.Exists(tmp["data/PlayerData.json"]));
    }

    [Fact]
    public void AFifoNamedLikeAContentFileIsReportedByTheCheckAndHangsNoRun()
    {
        using var content = new ContentCopy();
        Native.MakeFifo(content.PathOf("assets/towers/Tower7.asset.json"));

        var check = GameProcess.Run("--check-content", "--content", content.Root);
        Assert.True(check.ExitCode == 1, check.ToString());
        Assert.Contains("assets/towers/Tower7.asset.json: $: cannot be read: Tower7.asset.json is a FIFO, not a regular file", check.Output + check.Error);

        var run = GameProcess.Run("--headless", "--frames", "60", "--content", content.Root, "--data-dir", content.DataDir);
        // Either exit code will do, because this part asks only that the run comes to an end.
        Assert.True(run.ExitCode is 0 or 1, run.ToString());
    }

    [Fact]
    public void ABugReportsLinkIsReplacedByARealFolderAndItsTargetGetsNothing()
    {
        using var tmp = new TempDir();
        var data = tmp["data"];
        Directory.CreateDirectory(data);
        Directory.CreateDirectory(tmp["elsewhere"]);
        Directory.CreateSymbolicLink(Path.Combine(data, BugReport.FolderName), tmp["elsewhere"]);
        var options = new LaunchOptions { DataDir = data, Headless = true, Scene = "Showcase" };
        var error = new StringWriter();
        // The runtime is disposed at the end of this block, before the folders are inspected.
        using (var rt = RunSetup.CreateRuntime(options, GameProcess.ShippedContent, headless: true, audio: null, error)!)
        {
            rt.Frame(1 / 60.0);
            RunSetup.Crash(rt, new InvalidOperationException("the physics world fell over"), error);
            Assert.Single(rt.Log.Lines, l => l.Contains("bug-reports was a link to " + tmp["elsewhere"]));
        }

        Assert.Empty(Directory.EnumerateFileSystemEntries(tmp["elsewhere"]));
        var folder = new DirectoryInfo(Path.Combine(data, BugReport.FolderName));
        // LinkTarget is null only for an entry that is no link, which shows that a real folder has
        // taken the link's place.
        Assert.Null(folder.LinkTarget);
        var report = Assert.Single(folder.GetDirectories());
        Assert.Contains("the physics world fell over", File.ReadAllText(Path.Combine(report.FullName, "about.txt")));
    }
}

/*
 * Drives the background data writer, through a headless host or alone, and checks which jobs ran,
 * in what order and what was logged. Many tests park the writer's thread on the shared _busy
 * event, hand over more jobs while it is stuck, then set the event and flush or dispose before
 * reading results. xUnit builds a new instance for each case, so the event, the content and the
 * data folder are not shared between cases. AtomicFile.BeforeReplace is static, however, and must
 * be cleared so that its failure does not reach other tests.
 */
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Storage;

/// <summary>The data writer thread: order, superseding, the end of a run, and what it reports.</summary>
public class BackgroundWriterTests : IDisposable
{
    private readonly ScratchContent _content = new ScratchContent().Write("scenes/Empty.scene.json", """{ "objects": [] }""");
    private readonly string _data = Path.Combine(Path.GetTempPath(), "mergeline-writer-" + Guid.NewGuid().ToString("N"));
    private readonly ManualResetEventSlim _busy = new();

    /// <summary>
    /// Setting the event comes first because a test can end with the writer's thread still parked
    /// in a job, as the stuck-disk test does.
    /// </summary>
    public void Dispose()
    {
        _busy.Set();
        _busy.Dispose();
        AtomicFile.BeforeReplace = null;
        _content.Dispose();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private HeadlessHost Host() => new(new RuntimeOptions { ContentRoot = _content.Root, DataDir = _data });
    private string PrefsPath => Path.Combine(_data, PreferenceStore.FileName);

    // Keeps the writer on another file until the test lets it go, so what follows is still waiting.
    private void HoldWriter(BackgroundWriter writer) => writer.Write("held", () => _busy.Wait());

    /// <summary>
    /// A newer job goes to the end of the queue and does not take the old one's slot: for "save:1
    /// prefs:1 save:2" the waiting save:1 is dropped and prefs:1 runs before save:2.
    /// </summary>
    [Theory]
    [InlineData("save:1 prefs:1 queue:1", "save:1 prefs:1 queue:1")]
    [InlineData("save:1 save:2 save:3", "save:3")]
    [InlineData("save:1 prefs:1 save:2", "prefs:1 save:2")]
    [InlineData("save:1 prefs:1 save:2 prefs:2 queue:1", "save:2 prefs:2 queue:1")]
    public void WaitingWritesRunInOrderAndANewerOneForTheSameFileSupersedesTheWaitingOne(string handedOver, string written)
    {
        using var host = Host();
        var writer = host.Runtime.Writer;
        var ran = new List<string>();
        HoldWriter(writer);
        // The part before the colon is the key that decides superseding; the whole text is
        // recorded, so the result shows which version ran.
        foreach (var job in handedOver.Split(' '))
            writer.Write(job.Split(':')[0], () => { lock (ran) ran.Add(job); });
        _busy.Set();
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(written, string.Join(' ', ran));
    }

    [Fact]
    public void AWriteAlreadyUnderWayIsNotSupersededAndTheNewerOneFollowsIt()
    {
        using var host = Host();
        var writer = host.Runtime.Writer;
        var ran = new List<string>();
        using var started = new ManualResetEventSlim();
        writer.Write("save", () => { started.Set(); _busy.Wait(); lock (ran) ran.Add("save:1"); });
        // Without this wait the first job might still be queued, and the second would supersede
        // it.
        Assert.True(started.Wait(TimeSpan.FromSeconds(10)));
        writer.Write("save", () => { lock (ran) ran.Add("save:2"); });
        _busy.Set();
        Assert.True(writer.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(new[] { "save:1", "save:2" }, ran);
    }

    [Fact]
    public void PreferencesWaitingForTheDiskAreReadFromMemoryAndLandWhenTheWriterCatchesUp()
    {
        using var host = Host();
        HoldWriter(host.Runtime.Writer);
        PlayerPrefs.SetInt("CurrentLevel", 4);
        host.Step(3);
        // The frames did not wait for the disk, and the game reads what it set.
        Assert.False(File.Exists(PrefsPath));
        Assert.Equal(4, PlayerPrefs.GetInt("CurrentLevel"));
        _busy.Set();
        host.FlushWrites();
        Assert.Equal(4, PreferenceStore.Parse(File.ReadAllBytes(PrefsPath)).Ints["CurrentLevel"]);
    }

    [Fact]
    public void EndingTheRunWritesEverythingStillWaitingFirst()
    {
        var host = Host();
        HoldWriter(host.Runtime.Writer);
        PlayerPrefs.SetInt("CurrentLevel", 7);
        host.Step();
        // Dispose blocks this thread while the writer is parked, so the event has to be set from a
        // timer thread, 200 ms later.
        using var letGo = new Timer(_ => _busy.Set(), null, 200, Timeout.Infinite);
        host.Dispose();
        Assert.Equal(7, PreferenceStore.Parse(File.ReadAllBytes(PrefsPath)).Ints["CurrentLevel"]);
    }

    [Fact]
    public void AFailingDiskAtTheEndOfTheRunIsInTheRunsLogOnce()
    {
        var host = Host();
        AtomicFile.BeforeReplace = _ => throw new IOException("No space left on device");
        // The value changes on each frame, so there is always something new to write and the
        // failure has many chances to be logged twice.
        for (int i = 0; i < 30; i++)
        {
            PlayerPrefs.SetInt("frame", i);
            host.Step();
        }
        host.Dispose();
        AtomicFile.BeforeReplace = null;
        var log = File.ReadAllLines(Path.Combine(_data, "Player.log"));
        Assert.Single(log, l => l.Contains("Could not write the preferences") && l.Contains("No space left on device"));
        Assert.False(File.Exists(PrefsPath));
    }

    [Fact]
    public void WorkHandedOverAfterTheRunEndedIsWrittenAtOnce()
    {
        var host = Host();
        var writer = host.Runtime.Writer;
        host.Dispose();
        // No managed thread has the id -1, so the two ids match only if Write ran the job itself,
        // on the calling thread, before returning.
        int thread = -1;
        writer.Write("late", () => thread = Environment.CurrentManagedThreadId);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void AnEndOfRunThatGaveUpOnAStuckDiskIsFinalLaterWritesStayInMemoryAndAreReportedOnce()
    {
        using var log = new LogSink(null);
        // The 100 ms bound is the "0.1 s" in the message. The held job is already under way, so
        // the one write counted as possibly lost is the waiting "save".
        var writer = new BackgroundWriter(log, exitBound: TimeSpan.FromMilliseconds(100));
        HoldWriter(writer);
        writer.Write("save", () => { });
        writer.Dispose();
        log.WritePosted();
        Assert.Single(log.Lines, l => l.StartsWith("Error: The data writer did not finish within 0.1 s; 1 write(s) may be lost", StringComparison.Ordinal));

        // Nothing waits on the stuck thread again, and nothing is written behind its back.
        int ran = 0;
        for (int i = 0; i < 3; i++) writer.Write("PlayerData.json", () => ran++);
        // Flush is called without a bound while the held job is still blocked; it has to return
        // false rather than wait for it.
        Assert.False(writer.Flush());
        log.WritePosted();
        Assert.Equal(0, ran);
        Assert.Single(log.Lines, l => l.Contains("writes after the end of the run (the first: PlayerData.json) are kept in memory only"));
    }

    [Fact]
    public void AnUnexpectedErrorInAWriteIsLoggedAndTheWriterGoesOn()
    {
        using var host = Host();
        var writer = host.Runtime.Writer;
        bool after = false;
        // The failing job goes first, so the second runs only if the thread outlives the
        // exception.
        writer.Write("broken", () => throw new InvalidOperationException("a bug in a writer"));
        writer.Write("next", () => after = true);
        host.FlushWrites();
        Assert.True(after);
        Assert.Single(host.Log.Lines, l => l.StartsWith("Error: A background write failed: InvalidOperationException: a bug in a writer", StringComparison.Ordinal));
    }
}

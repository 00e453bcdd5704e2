/*
 * Exercises DurableQueue, which keeps one entry per line in a file and writes through the running
 * host's background writer. Append may return before anything is on disk, so tests call
 * FlushWrites before they look at the file. A second DurableQueue on the same path shows what a
 * later start would find, while the first one can also answer with entries still waiting in
 * memory. Disk failures are produced by putting a plain file where the queue's folder belongs.
 */
using MergeLine.Engine;

namespace MergeLine.Services.Tests;

public class DurableQueueTests : IDisposable
{
    private readonly ServiceRun _run = new();

    public void Dispose() => _run.Dispose();

    private string QueueFile => _run.PathOf("q.jsonl");

    [Theory]
    // A tail that is a whole entry lost only its newline: it is kept.
    [InlineData("{\"n\":3}", new[] { 1, 2, 3, 4 }, false)]
    // A tail cut mid-entry is dropped with one warning, and the next entry gets a line of its own.
    [InlineData("{\"n\":3,\"te", new[] { 1, 2, 4 }, true)]
    [InlineData("", new[] { 1, 2, 4 }, false)]
    public void ALastLineWithoutItsNewlineIsKeptWhenWholeAndCutWhenTorn(string tail, int[] expected, bool warned)
    {
        Directory.CreateDirectory(_run.DataDir);
        File.WriteAllText(QueueFile, "{\"n\":1}\n{\"n\":2}\n" + tail);
        using var host = _run.Start();
        var queue = new DurableQueue(QueueFile);

        // The result is dropped; the call makes the queue meet the damaged tail before the append.
        queue.ReadAll();
        queue.Append("{\"n\":4}");
        host.FlushWrites();
        var entries = new DurableQueue(QueueFile).ReadAll();

        Assert.Equal(expected.Select(n => $"{{\"n\":{n}}}"), entries);
        // Counting lines catches an append glued to an unfinished tail, such as {"n":3}{"n":4} on
        // one line.
        Assert.Equal(expected.Length, File.ReadAllLines(QueueFile).Length);
        // Two queues have read the file, yet one warning is expected in total: the second finds it
        // already repaired.
        Assert.Equal(warned ? 1 : 0, host.Log.Lines.Count(l => l.Contains("torn last line") && l.Contains("q.jsonl")));
    }

    [Fact]
    public void AFailedWriteKeepsTheEntryAndWritesItWithTheNextAppend()
    {
        using var host = _run.Start();
        var blocked = Path.Combine(_run.DataDir, "sub");
        File.WriteAllText(blocked, "a file where the queue's folder should be");
        var queue = new DurableQueue(Path.Combine(blocked, "q.jsonl"));

        queue.Append("{\"n\":1}");
        host.FlushWrites();
        // Nothing could reach the disk, so this entry comes from memory.
        Assert.Equal(new[] { "{\"n\":1}" }, queue.ReadAll());
        Assert.Single(host.Log.Lines, l => l.StartsWith("Error: Could not write the queue " + Path.Combine(blocked, "q.jsonl"), StringComparison.Ordinal));

        File.Delete(blocked);
        queue.Append("{\"n\":2}");
        host.FlushWrites();
        // The test only deletes the obstacle, so the queue itself must create the folder before
        // writing both entries.
        Assert.Equal(new[] { "{\"n\":1}", "{\"n\":2}" }, File.ReadAllLines(Path.Combine(blocked, "q.jsonl")));
    }

    [Fact]
    public void AQueueOnARefusingDiskSaysSoOnceAndWritesEveryEntryInOrderWhenItRecovers()
    {
        using var host = _run.Start();
        var blocked = Path.Combine(_run.DataDir, "sub");
        File.WriteAllText(blocked, "a file where the queue's folder should be");
        var queue = new DurableQueue(Path.Combine(blocked, "q.jsonl"));
        // Entries 1 to 20 are appended while the disk refuses; the last, at index 20, is kept for
        // the recovery.
        var expected = Enumerable.Range(1, 21).Select(n => $"{{\"n\":{n}}}").ToArray();
        for (int i = 0; i < 20; i++)
        {
            queue.Append(expected[i]);
            // A frame after each append gives the failure many chances to be logged, yet one
            // message is expected.
            host.Step();
        }
        host.FlushWrites();
        Assert.Single(host.Log.Lines, l => l.Contains("Could not write the queue "));
        Assert.Equal(expected[..20], queue.ReadAll());

        File.Delete(blocked);
        queue.Append(expected[20]);
        host.FlushWrites();
        Assert.Equal(expected, File.ReadAllLines(Path.Combine(blocked, "q.jsonl")));
        Assert.Single(host.Log.Lines, l => l.Contains("The queue ") && l.EndsWith("q.jsonl is written again", StringComparison.Ordinal));
    }

    [Fact]
    public void EntriesWaitingForTheWriterAreReadInOrderBeforeTheyReachTheDisk()
    {
        using var host = _run.Start();
        using var busy = new ManualResetEventSlim();
        // This job occupies the writer until busy is set, which holds the appends in memory. Set
        // has to come before FlushWrites, which waits for the writer.
        host.Runtime.Writer.Write("elsewhere", () => busy.Wait());
        var queue = new DurableQueue(QueueFile);
        queue.Append("{\"n\":1}");
        queue.Append("{\"n\":2}");
        Assert.False(File.Exists(QueueFile));
        Assert.Equal(new[] { "{\"n\":1}", "{\"n\":2}" }, queue.ReadAll());
        busy.Set();
        host.FlushWrites();
        Assert.Equal(new[] { "{\"n\":1}", "{\"n\":2}" }, File.ReadAllLines(QueueFile));
        // Still two entries, not four: once written, an entry must not also count as waiting.
        Assert.Equal(new[] { "{\"n\":1}", "{\"n\":2}" }, queue.ReadAll());
    }

    [Fact]
    public void RemovingDeliveredEntriesKeepsTheRestAndLaterAppends()
    {
        using var host = _run.Start();
        var queue = new DurableQueue(QueueFile);
        for (int i = 1; i <= 4; i++) queue.Append($"{{\"n\":{i}}}");
        // No flush comes first, so the removal has to work on entries that may still be waiting
        // for the writer.
        queue.RemoveFirst(3);
        queue.Append("{\"n\":5}");
        host.FlushWrites();
        Assert.Equal(new[] { "{\"n\":4}", "{\"n\":5}" }, new DurableQueue(QueueFile).ReadAll());
    }

    [Fact]
    public void AQueueNothingSendsKeepsItsNewestEntriesAndSaysHowManyWent()
    {
        using var host = _run.Start();
        var queue = new DurableQueue(QueueFile, ServiceLog.ForCurrentRun(), host.Runtime.Writer, maxEntries: 100);
        for (int i = 1; i <= 250; i++) queue.Append($"{{\"n\":{i}}}");
        host.FlushWrites();

        var kept = new DurableQueue(QueueFile).ReadAll();
        // A range, because trimming may drop somewhat more than the excess.
        Assert.InRange(kept.Count, 90, 100);
        Assert.Equal("{\"n\":250}", kept[^1]);
        // Oldest first: what is kept is the end of the run, without a gap.
        int first = int.Parse(kept[0][5..^1]);
        // The slice [5..^1] above cuts {"n": and the closing brace. If the first kept entry is
        // 151, this expects the 100 entries 151 to 250.
        Assert.Equal(Enumerable.Range(first, 251 - first).Select(n => $"{{\"n\":{n}}}"), kept);
        var told = host.Log.Lines.Where(l => l.Contains("held more than 100 unsent entries")).ToList();
        Assert.NotEmpty(told);
        // The last message carries the running total: with 151 kept first, 150 entries went.
        Assert.EndsWith($"({first - 1} in this run)", told[^1]);
    }

    /// <summary>
    /// A line break inside an entry would make two lines of it in a file where a line is an entry,
    /// so Append refuses it at the call.
    /// </summary>
    [Fact]
    public void EntriesMustBeOneLine() =>
        Assert.Throws<ArgumentException>(() => new DurableQueue(QueueFile).Append("{\"a\":\n1}"));
}

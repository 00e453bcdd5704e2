/*
 * Checks the cache that lets ContentHash.Of skip reading a content folder that has not changed.
 * The calls take a cache folder and a pretended current time, and report through an out flag
 * whether the fingerprint was remembered; the overload without a cache reads the folder and serves
 * as the truth. The usual pattern is one call to fill the cache, a second that must be remembered,
 * then a change that must force a read. Further tests cover folders written too recently, folders
 * with links and damaged cache files.
 */
using MergeLine.Engine;
using Xunit;

namespace MergeLine.Engine.Tests.Replay;

public sealed class ContentHashCacheTests : IDisposable
{
    /// <summary>
    /// A new name for each test case, so no case starts with another's cache.
    /// </summary>
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "mergeline-hash-cache-" + Guid.NewGuid().ToString("N"));
    // Past the settling time of every file these tests write, so a fingerprint is always remembered.
    private static DateTime Later => DateTime.UtcNow.AddMinutes(1);

    public void Dispose()
    {
        // A folder that was never made is no error; other failures still surface.
        try { Directory.Delete(_cache, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    [Theory]
    [InlineData("same size, modification time set back")]
    [InlineData("other size")]
    [InlineData("file added")]
    [InlineData("file removed")]
    [InlineData("file renamed")]
    [InlineData("bytes moved from one file to the next")]
    public void AfterAnyChangeTheRememberedFingerprintGivesWayToTheFolders(string change)
    {
        using var content = new ScratchContent().Write("scenes/A.scene.json", "{}").Write("assets/x.asset.json", "{\"v\": 1}").Write("assets/y.asset.json", "ab");
        var x = Path.Combine(content.Root, "assets/x.asset.json");
        var y = Path.Combine(content.Root, "assets/y.asset.json");
        // A time the file system keeps to the tick, so that setting it back restores it exactly.
        var written = new DateTime(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);
        File.SetLastWriteTimeUtc(x, written);
        string before = ContentHash.Of(content.Root, _cache, Later, out bool readFirst);
        // The first call has no cache to use and must read. Without the remembered second call
        // below, the later check for a stale cache would prove nothing.
        Assert.False(readFirst);
        Assert.Equal(ContentHash.Of(content.Root), before);
        Assert.Equal(before, ContentHash.Of(content.Root, _cache, Later, out bool remembered));
        Assert.True(remembered);

        switch (change)
        {
            case "same size, modification time set back":
                // Only the status-change time tells this edit apart, and it has a clock tick of its own.
                if (!OperatingSystem.IsLinux()) return;
                var old = RegularFile.Stamp(x);
                // Without the wait the edit could fall in the same clock tick as the old stamp,
                // and nothing would tell the two apart.
                WaitForTheClockPast(old.ChangedNs);
                File.WriteAllText(x, "{\"v\": 2}");
                File.SetLastWriteTimeUtc(x, written);
                // Proves the setup: with the change time blanked, the stamps are equal, so no
                // other part of the stamp can give the edit away.
                Assert.Equal(old with { ChangedNs = 0 }, RegularFile.Stamp(x) with { ChangedNs = 0 });
                break;
            case "other size": File.WriteAllText(x, "{\"v\": 10}"); break;
            // The new file is empty, so its name alone must change the fingerprint.
            case "file added": content.Write("assets/z.asset.json", ""); break;
            case "file removed": File.Delete(y); break;
            case "file renamed": File.Move(y, Path.Combine(content.Root, "assets/w.asset.json")); break;
            // Read one after the other, the two files still give the same bytes, {"v": 1}ab. The
            // fingerprint has to mark where one file ends and the next begins.
            case "bytes moved from one file to the next":
                File.WriteAllText(x, "{\"v\": 1}a");
                File.WriteAllText(y, "b");
                break;
        }

        string after = ContentHash.Of(content.Root, _cache, Later, out bool stale);
        Assert.False(stale);
        Assert.Equal(ContentHash.Of(content.Root), after);
        Assert.NotEqual(before, after);
    }

    [Fact]
    public void AFolderWrittenWithinTheLastSecondsIsReadEveryTime()
    {
        using var content = new ScratchContent().Write("scenes/A.scene.json", "{}");
        var stamp = RegularFile.Stamp(Path.Combine(content.Root, "scenes/A.scene.json"));
        // Stamps are in nanoseconds and a tick is 100 of them, hence the division. The time is one
        // second after the newest stamp.
        var justAfter = DateTime.UnixEpoch.AddTicks(stamp.LatestNs / 100).AddSeconds(1);
        ContentHash.Of(content.Root, _cache, justAfter, out _);
        ContentHash.Of(content.Root, _cache, justAfter, out bool remembered);
        Assert.False(remembered);
        // Now three seconds after the write. The earlier calls stored nothing usable, so it takes
        // one call to fill the cache and a second to find it.
        ContentHash.Of(content.Root, _cache, justAfter.AddSeconds(2), out _);
        ContentHash.Of(content.Root, _cache, justAfter.AddSeconds(2), out remembered);
        Assert.True(remembered);
    }

    [Fact]
    public void AFolderWithALinkIsNeverRemembered()
    {
        using var content = new ScratchContent().Write("scenes/A.scene.json", "{}").Write("assets/x.asset.json", "1");
        File.CreateSymbolicLink(Path.Combine(content.Root, "assets/link.asset.json"), Path.Combine(content.Root, "assets/x.asset.json"));
        string first = ContentHash.Of(content.Root, _cache, Later, out _);
        // The fingerprint itself is stable; it is just not taken from the cache.
        Assert.Equal(first, ContentHash.Of(content.Root, _cache, Later, out bool remembered));
        Assert.False(remembered);
        // A link's own stamp stays as it is when its target is written.
        File.WriteAllText(Path.Combine(content.Root, "assets/x.asset.json"), "2");
        Assert.NotEqual(first, ContentHash.Of(content.Root, _cache, Later, out _));
    }

    [Theory]
    [InlineData("text")]
    [InlineData("folder")]
    [InlineData("half a line")]
    public void ACacheFileThatIsNotOursCostsOnlyARead(string what)
    {
        using var content = new ScratchContent().Write("scenes/A.scene.json", "{}");
        var path = Path.Combine(_cache, ContentHash.CacheFile);
        // The hash has not run yet, so the test makes the folder for its planted file.
        Directory.CreateDirectory(_cache);
        switch (what)
        {
            case "text": File.WriteAllText(path, "not a cache\n\0\0\n"); break;
            case "folder": Directory.CreateDirectory(path); break;
            // Cut off in the middle of a line and without a line end, like an interrupted write.
            case "half a line": File.WriteAllText(path, new string('a', 64) + " " + new string('b', 20)); break;
        }
        // A bad cache must neither change the result nor throw, and this call must replace it, as
        // the next one is expected to be remembered.
        Assert.Equal(ContentHash.Of(content.Root), ContentHash.Of(content.Root, _cache, Later, out bool remembered));
        Assert.False(remembered);
        Assert.Equal(ContentHash.Of(content.Root), ContentHash.Of(content.Root, _cache, Later, out remembered));
        // The write sets a folder in its way aside, as every file write of the game does.
        Assert.True(remembered);
    }

    // The file system stamps times from a coarse clock: a file written now must land in a later tick.
    private void WaitForTheClockPast(long ns)
    {
        // The probe lives in the cache folder, not in the content folder, where it would change
        // the fingerprint under test.
        Directory.CreateDirectory(_cache);
        var probe = Path.Combine(_cache, "tick");
        var until = DateTime.UtcNow.AddSeconds(10);
        do File.WriteAllText(probe, "");
        while (RegularFile.Stamp(probe).ChangedNs <= ns && DateTime.UtcNow < until);
        // The loop also ends at its deadline, so this tells a clock that moved from one that did
        // not.
        Assert.True(RegularFile.Stamp(probe).ChangedNs > ns, "the file system's clock did not move in 10 s");
    }
}

using MergeLine.Engine;

namespace MergeLine.Desktop.Tests;

/// <summary>The kept record of what a play run compiled: a bad copy never reaches the runtime, and leftovers go.</summary>
public sealed class StartupProfileTests
{
    [Fact]
    public void OnlyAnIntactSealedRecordingIsPlayedBack()
    {
        var payload = "recording bytes"u8.ToArray();
        var sealedBytes = StartupProfile.Seal(payload);
        Assert.Equal(payload, StartupProfile.Payload(sealedBytes));

        // Changed on a clone, because the intact bytes are still needed for the cut copy.
        var flipped = (byte[])sealedBytes.Clone();
        flipped[^3] ^= 0x40;
        var cut = sealedBytes[..^1];
        var bare = payload; // the runtime's own file, without our header
        var headerOnly = StartupProfile.Seal([]);
        // The cases are a changed byte at the right length, a lost byte, a file without a seal, a
        // whole seal around nothing, an empty file and null. Each gives null and no exception.
        foreach (var bad in new[] { flipped, cut, bare, headerOnly, [], null })
            Assert.Null(StartupProfile.Payload(bad));
    }

    [Theory]
    [InlineData("sound", true)]
    [InlineData("flipped", false)]
    [InlineData("bare", false)]
    [InlineData("missing", false)]
    public void TheRuntimeIsHandedTheKeptRecordOnlyWhenItsSealHolds(string kept, bool handed)
    {
        using var tmp = new TempDir();
        var payload = "what the last run compiled"u8.ToArray();
        var sealedBytes = StartupProfile.Seal(payload);
        if (kept == "flipped") sealedBytes[^1] ^= 1;
        if (kept != "missing") File.WriteAllBytes(tmp["headless.jitprofile"], kept == "bare" ? payload : sealedBytes);
        // A copy left by an earlier process with the same id must not be handed over either.
        File.WriteAllText(tmp[".headless.7.recording"], "stale");

        // True also when nothing is handed over: the result does not tell whether a record was
        // found, only the file does.
        Assert.True(StartupProfile.Prepare(tmp.Path, tmp["headless.jitprofile"], tmp[".headless.7.recording"]));

        if (handed) Assert.Equal(payload, File.ReadAllBytes(tmp[".headless.7.recording"]));
        else Assert.False(File.Exists(tmp[".headless.7.recording"]));
    }

    [Fact]
    public void LeftoversOfKilledRunsGoAndNothingElseDoes()
    {
        using var tmp = new TempDir();
        int dead = DeadPid();
        // The process id in the name decides: the file of an ended process goes, that of a living
        // one stays.
        string Temp(string target, int pid) => $".{target}.{pid}.{Guid.NewGuid():N}.tmp";
        // A killed run's copy for the runtime, and its half-written kept file.
        string[] old = [Temp("window.jitprofile", dead), Temp("headless.jitprofile", dead)];
        // What must stay: a temporary file of a living process (this one), a kept record, and a
        // .tmp file that does not follow the name pattern.
        string[] kept = [Temp("window.jitprofile", Environment.ProcessId), "window.jitprofile", "notes.tmp"];
        foreach (var name in old.Concat(kept)) File.WriteAllText(tmp[name], "x");

        // There is no headless.jitprofile in the folder, so no copy is written and the listing
        // below needs no extra name.
        Assert.True(StartupProfile.Prepare(tmp.Path, tmp["headless.jitprofile"], tmp[Temp("headless.jitprofile", Environment.ProcessId)]));

        Assert.Equal(kept.Order(StringComparer.Ordinal), Directory.GetFiles(tmp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    // The id of a program that has ended: no process holds it (until the system hands it out again).
    private static int DeadPid() => ProgramRunner.OnPath.Run("true", [], TimeSpan.FromSeconds(30)).ProcessId;

    [Fact]
    public void ARunKeepsItsRecordingAndARunOverABrokenOneStillPlays()
    {
        using var tmp = new TempDir();
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = tmp["cache"] };
        var kept = tmp["cache/MergeLine/headless.jitprofile"];
        GameRun Play(string data) => GameProcess.RunWithEnvironment(env, "--headless", "--scene", "Boot", "--frames", "30", "--data-dir", tmp[data]);

        var first = Play("a");
        Assert.True(first.ExitCode == 0, first.ToString());
        var recording = StartupProfile.Payload(File.ReadAllBytes(kept));
        Assert.NotNull(recording);
        Assert.NotEmpty(recording);
        Assert.Equal([ContentGate.CacheFile, MergeLine.Engine.ContentHash.CacheFile, "headless.jitprofile"], Directory.GetFiles(tmp["cache/MergeLine"]).Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // Flipped bytes inside the runtime's part: handed over as they are, some of these crash it at start.
        var broken = File.ReadAllBytes(kept);
        var random = new Random(11);
        for (int i = 0; i < 50; i++) broken[64 + random.Next(broken.Length - 64)] = (byte)random.Next(256);
        File.WriteAllBytes(kept, broken);
        var second = Play("b");
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.NotNull(StartupProfile.Payload(File.ReadAllBytes(kept)));
    }
}

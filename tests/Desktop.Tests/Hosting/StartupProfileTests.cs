namespace MergeLine.Desktop.Tests;

/// <summary>The kept record of what a play run compiled: where it lives, and that a bad copy never reaches the runtime.</summary>
public sealed class StartupProfileTests
{
    [Theory]
    [InlineData("/c", "/home/p", "/c/MergeLine")]
    [InlineData("relative", "/home/p", "/home/p/.cache/MergeLine")]
    [InlineData("", "/home/p", "/home/p/.cache/MergeLine")]
    [InlineData(null, null, null)]
    [InlineData(null, "not-rooted", null)]
    public void TheCacheFolderFollowsXdgThenHome(string? xdg, string? home, string? expected)
    {
        if (OperatingSystem.IsWindows()) return;
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = xdg, ["HOME"] = home };
        Assert.Equal(expected, StartupProfile.Folder(name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void OnlyAnIntactSealedRecordingIsPlayedBack()
    {
        var payload = "recording bytes"u8.ToArray();
        var sealedBytes = StartupProfile.Seal(payload);
        Assert.Equal(payload, StartupProfile.Payload(sealedBytes));

        var flipped = (byte[])sealedBytes.Clone();
        flipped[^3] ^= 0x40;
        var cut = sealedBytes[..^1];
        var bare = payload; // the runtime's own file, without our header
        var headerOnly = StartupProfile.Seal([]);
        foreach (var bad in new[] { flipped, cut, bare, headerOnly, [], null })
            Assert.Null(StartupProfile.Payload(bad));
    }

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
        Assert.Equal(["headless.jitprofile"], Directory.GetFiles(tmp["cache/MergeLine"]).Select(Path.GetFileName));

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

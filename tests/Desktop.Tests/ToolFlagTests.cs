namespace MergeLine.Desktop.Tests;

/// <summary>The command line of the designer's tools: replays, the balance lab and the funnel.</summary>
public sealed class ToolFlagTests
{
    [Fact]
    public void RecordAndReplayAreRead()
    {
        var o = CommandLine.Parse(["--record", "a.replay", "--headless"]).Options!;
        Assert.Equal("a.replay", o.Record);
        Assert.Equal("b.replay", CommandLine.Parse(["--replay", "b.replay"]).Options!.Replay);
    }

    [Theory]
    [InlineData(new[] { "--replay", "r.replay", "--autoplay", "simple" }, "does not go with --autoplay")]
    [InlineData(new[] { "--replay", "r.replay", "--seed", "3" }, "recorded seed, scene and window size")]
    [InlineData(new[] { "--replay", "r.replay", "--size", "300x400" }, "recorded seed, scene and window size")]
    [InlineData(new[] { "--replay", "r.replay", "--scene", "Showcase" }, "recorded seed, scene and window size")]
    [InlineData(new[] { "--check-content", "--record", "r.replay" }, "on its own")]
    public void AToolsCommandLineThatCannotWorkIsAUsageErrorThatSaysWhy(string[] args, string fragment)
    {
        var parsed = CommandLine.Parse(args);

        Assert.True(parsed.IsUsageError);
        Assert.Contains(parsed.Errors, e => e.Contains(fragment, StringComparison.Ordinal));
    }
}

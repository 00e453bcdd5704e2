/*
 * Checks how CommandLine.Parse turns an argument array into options or usage errors. The facts
 * feed it lines it must accept and read the values from Options. The theory feeds it lines it must
 * refuse and looks for a telling fragment among the Errors. Only the parser is called, so the
 * paths and folders named here are just strings.
 */
using MergeLine.Autoplay;

namespace MergeLine.Desktop.Tests;

/// <summary>The command line of the designer's tools: replays, the balance lab and the funnel.</summary>
public sealed class ToolFlagTests
{
    [Fact]
    public void RecordAndReplayAreRead()
    {
        // The --headless beside --record shows that the two are accepted together; only the path
        // is checked.
        var o = CommandLine.Parse(["--record", "a.replay", "--headless"]).Options!;
        Assert.Equal("a.replay", o.Record);
        Assert.Equal("b.replay", CommandLine.Parse(["--replay", "b.replay"]).Options!.Replay);
    }

    [Fact]
    public void TheLabAndTheFunnelAreRead()
    {
        // The three counts differ (4, 3 and 2), so a parser that stored one flag's number under
        // another would fail the tuple comparison.
        var lab = CommandLine.Parse(["--lab", "--seeds", "4", "--jobs", "3", "--report", "docs/lab.md", "--levels", "2"]).Options!;
        Assert.True(lab.Lab);
        Assert.Equal((4, 3, "docs/lab.md", 2), (lab.Seeds, lab.Jobs, lab.Report, lab.Levels));
        // A repeated --data-dir adds to a list in the order given. The same repeat without
        // --funnel is refused, as the last row of the theory below shows.
        var funnel = CommandLine.Parse(["--funnel", "--data-dir", "a", "--data-dir", "b"]).Options!;
        Assert.True(funnel.Funnel);
        Assert.Equal(["a", "b"], funnel.DataDirs);
        Assert.Equal(AutoplayStrategy.Greedy, CommandLine.Parse(["--autoplay", "greedy"]).Options!.Autoplay);
    }

    /// <summary>
    /// Each row pairs a command line with a part of the message it must produce. Some rows break a
    /// rule between flags, such as --seeds without --lab; others lack a needed flag or give a bad
    /// value, such as --seeds 0 where the least is 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--replay", "r.replay", "--autoplay", "simple" }, "does not go with --autoplay")]
    [InlineData(new[] { "--replay", "r.replay", "--seed", "3" }, "recorded seed, scene and window size")]
    [InlineData(new[] { "--replay", "r.replay", "--size", "300x400" }, "recorded seed, scene and window size")]
    [InlineData(new[] { "--replay", "r.replay", "--scene", "Showcase" }, "recorded seed, scene and window size")]
    [InlineData(new[] { "--check-content", "--record", "r.replay" }, "on its own")]
    [InlineData(new[] { "--lab", "--seeds", "2" }, "--report PATH.md")]
    [InlineData(new[] { "--lab", "--report", "lab.json" }, ".md")]
    [InlineData(new[] { "--lab", "--report", "lab.md", "--seeds", "0" }, "--seeds must be at least 1")]
    [InlineData(new[] { "--lab", "--report", "lab.md", "--jobs", "0" }, "--jobs must be at least 1")]
    [InlineData(new[] { "--lab", "--report", "lab.md", "--headless" }, "starts its own headless games")]
    [InlineData(new[] { "--seeds", "3" }, "go with --lab")]
    [InlineData(new[] { "--lab", "--plan", "p", "--merge", "p" }, "one of --plan, --merge and --game")]
    [InlineData(new[] { "--lab", "--plan", "p", "--report", "lab.md" }, "only writes the games' command lines")]
    [InlineData(new[] { "--lab", "--merge", "p", "--seeds", "2" }, "takes the seeds, levels and content from the plan")]
    [InlineData(new[] { "--lab", "--game", "simple", "--seed", "1" }, "give --data-dir DIR")]
    [InlineData(new[] { "--lab", "--report", "lab.md", "--result", "r.json" }, "--result goes with --lab --game")]
    [InlineData(new[] { "--plan", "p" }, "go with --lab")]
    [InlineData(new[] { "--funnel" }, "at least one --data-dir")]
    [InlineData(new[] { "--funnel", "--data-dir", "a", "--autoplay", "idle" }, "does not start the game")]
    [InlineData(new[] { "--data-dir", "a", "--data-dir", "b" }, "one folder, except with --funnel")]
    public void AToolsCommandLineThatCannotWorkIsAUsageErrorThatSaysWhy(string[] args, string fragment)
    {
        var parsed = CommandLine.Parse(args);

        Assert.True(parsed.IsUsageError);
        // One matching error is enough, so a line may report others beside it. The match is
        // case-sensitive, so rewording a parser message means changing its rows here.
        Assert.Contains(parsed.Errors, e => e.Contains(fragment, StringComparison.Ordinal));
    }
}

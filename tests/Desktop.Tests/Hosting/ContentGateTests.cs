/*
 * Checks ContentGate.Refusals against content broken on purpose, so that an empty list of refusals
 * has to come from a recorded pass. Each case prepares two folders, cache and program, and passes
 * both to the gate with the content's hash.
 */
using MergeLine.Engine;

namespace MergeLine.Desktop.Tests;

/// <summary>Which recorded passes let content play without the check running again.</summary>
public sealed class ContentGateTests
{
    [Theory]
    [InlineData("in the cache folder", true)]
    [InlineData("beside the program", true)]
    [InlineData("beside the program, for other content", false)]
    [InlineData("nowhere", false)]
    public void OnlyAPassOfThisVeryContentLetsItPlayUnchecked(string where, bool plays)
    {
        // Content the check refuses: only a pass on record for its own fingerprint lets it through.
        using var tmp = new TempDir();
        using var content = new ScratchContent().Write("scenes/Boot.scene.json", "{ \"objects\": [ ");
        string hash = ContentHash.Of(content.Root);
        var cache = tmp["cache"];
        var program = tmp["program"];
        Directory.CreateDirectory(cache);
        Directory.CreateDirectory(program);
        // The case "nowhere" matches no branch, so both folders stay empty.
        switch (where)
        {
            case "in the cache folder": File.WriteAllText(Path.Combine(cache, ContentGate.CacheFile), hash + "\n"); break;
            // The matching hash stands on the second line, so this case plays only if the gate
            // looks beyond the first line.
            case "beside the program": File.WriteAllText(Path.Combine(program, ContentGate.CacheFile), new string('0', 64) + "\n" + hash + "\n"); break;
            case "beside the program, for other content": File.WriteAllText(Path.Combine(program, ContentGate.CacheFile), new string('0', 64) + "\n"); break;
        }

        var refused = ContentGate.Refusals(content.Root, hash, seed: 1, cache, program);

        Assert.Equal(plays, refused.Count == 0);
    }
}

/*
 * Runs the game program as a separate process with --check-content and judges it by its exit code,
 * its output and the files it leaves: 0 for sound content, 1 for problems. Tests that damage a
 * file work on a temporary copy, so the shipped content is never touched. Break makes the damage
 * by name, and ReplaceFirst makes sure that the damage really happened.
 */
namespace MergeLine.Desktop.Tests;

/// <summary>--check-content on the shipped content and on copies with one file broken.</summary>
public sealed class ContentCheckTests
{
    [Fact]
    public void TheShippedContentIsClean()
    {
        var run = GameProcess.Run("--check-content");

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Content OK", run.Output);
    }

    // What a publish leaves beside the program for the game's own check at a first start.
    [Fact]
    public void ACleanCheckIsRememberedForTheGamesNextStartAndABrokenOneIsNot()
    {
        using var tmp = new TempDir();
        var content = tmp.CopyTree(GameProcess.ShippedContent, "content");
        // Moves the cache under the temporary folder, so the test neither sees nor changes the
        // passes remembered for the current user.
        var cache = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = tmp["cache"] };
        var passes = tmp["cache/MergeLine/" + ContentGate.CacheFile];

        var clean = GameProcess.RunWithEnvironment(cache, "--check-content", "--content", content);
        Assert.True(clean.ExitCode == 0, clean.ToString());
        // The pass is stored as the hash of the content folder on a line of its own; a hash inside
        // a longer line would not match.
        Assert.Contains(MergeLine.Engine.ContentHash.Of(content), File.ReadAllLines(passes));

        // Without this the file from the clean run would still be there, and the last assertion
        // could not tell whether the broken run wrote one.
        File.Delete(passes);
        var path = Path.Combine(content, "prefabs/towers/Tower1.prefab.json");
        File.WriteAllText(path, Break(File.ReadAllText(path), "cut in half"));
        var broken = GameProcess.RunWithEnvironment(cache, "--check-content", "--content", content);
        Assert.True(broken.ExitCode == 1, broken.ToString());
        Assert.False(File.Exists(passes));
    }

    /// <summary>
    /// The second value must be one of the names Break knows, and the path keeps its forward
    /// slashes because the error output is searched for it as written.
    /// </summary>
    [Theory]
    [InlineData("prefabs/towers/Tower1.prefab.json", "cut in half")]
    [InlineData("scenes/Showcase.scene.json", "unknown component")]
    [InlineData("assets/towers/Tower2.asset.json", "unknown field")]
    [InlineData("scenes/Level1.scene.json", "missing prefab")]
    public void ABrokenFileExitsWithOneAndIsNamed(string file, string breakage)
    {
        using var tmp = new TempDir();
        var content = tmp.CopyTree(GameProcess.ShippedContent, "content");
        var path = Path.Combine(content, file);
        var broken = Break(File.ReadAllText(path), breakage);
        File.WriteAllText(path, broken);

        var run = GameProcess.Run("--check-content", "--content", content);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains(file, run.Error);
        // The check only reads: the broken file stays exactly as it was, for the designer to fix.
        Assert.Equal(broken, File.ReadAllText(path));
    }

    /// <summary>
    /// Each breakage is a different kind of error: half a file is no longer valid JSON, while the
    /// other three stay well formed but name something that does not exist. The missing prefab
    /// turns "prefabs/towers/X" into "prefabs/missing/towers/X".
    /// </summary>
    private static string Break(string text, string breakage) => breakage switch
    {
        "cut in half" => text[..(text.Length / 2)],
        "unknown component" => ReplaceFirst(text, "\"$type\": \"Camera\"", "\"$type\": \"NoSuchCamera\""),
        "unknown field" => ReplaceFirst(text, "{", "{ \"NoSuchField\": 3,"),
        "missing prefab" => ReplaceFirst(text, "\"$prefab\": \"prefabs/", "\"$prefab\": \"prefabs/missing/"),
        _ => throw new ArgumentOutOfRangeException(nameof(breakage)),
    };

    private static string ReplaceFirst(string text, string find, string replace)
    {
        int at = text.IndexOf(find, StringComparison.Ordinal);
        // Returning the text unchanged would test sound content as if it were broken, so a file
        // that no longer holds the exact text, spacing included, stops the test here.
        if (at < 0) throw new InvalidOperationException($"the fixture expects '{find}' in the file");
        return text[..at] + replace + text[(at + find.Length)..];
    }

    [Fact]
    public void AMissingContentFolderExitsWithOne()
    {
        // The fresh GUID makes a name that no folder has, and nothing creates it.
        var run = GameProcess.Run("--check-content", "--content", Path.Combine(Path.GetTempPath(), "mergeline-no-such-" + Guid.NewGuid().ToString("N")));

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("does not exist", run.Error);
    }
}

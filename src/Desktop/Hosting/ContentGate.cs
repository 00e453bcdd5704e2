using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>
/// A run plays only content that the content check accepts: before the first scene loads, the same
/// loading and rules as --check-content run over the content folder, and a run over content with
/// problems ends with exit code 1 and the list. A passed check is remembered in the cache folder
/// by the content's fingerprint, so it runs once per change of content, not at every start.
/// It guards the game as players run it, from the start-up scene; a developer's run that starts
/// at another scene (--scene Showcase, a test scene over a scratch folder) plays what it is given.
/// </summary>
internal static class ContentGate
{
    public static bool Applies(LaunchOptions options) => options.Scene == LaunchOptions.StartScene;

    public const string CacheFile = "content-checks.txt";
    // Fingerprints kept: enough for a designer switching between a few copies of the content.
    private const int Remembered = 16;

    /// <summary>
    /// Why this content may not be played, a line each; empty when it may. A pass is found in the
    /// cache folder, or beside the program (<paramref name="programDir"/>), where a publish leaves
    /// the one of the content it shipped: content changed since has another fingerprint.
    /// </summary>
    public static IReadOnlyList<string> Refusals(string root, string contentHash, int seed, string? cacheDir, string? programDir = null)
    {
        if (cacheDir is not null && Passed(cacheDir).Contains(contentHash)) return [];
        if (programDir is not null && Passed(programDir).Contains(contentHash)) return [];
        var problems = ContentCheck.Find(root, seed, out var stopped);
        if (stopped is not null) return [stopped];
        if (problems.Count > 0) return [.. problems.Select(p => p.Message)];
        if (cacheDir is not null) Remember(cacheDir, contentHash);
        return [];
    }

    /// <summary>Prints the refusal the way --check-content prints its problems.</summary>
    public static void Tell(IReadOnlyList<string> refusals, string root, TextWriter error)
    {
        foreach (var line in refusals) error.WriteLine("error: " + line);
        error.WriteLine($"error: the content in {root} has {refusals.Count} problem{(refusals.Count == 1 ? "" : "s")}, so the game does not start (--check-content lists them)");
    }

    /// <summary>What the window shows for a refusal.</summary>
    public static SceneFailure AsFailure(string scene, IReadOnlyList<string> refusals) =>
        new(scene, $"the content has {refusals.Count} problem{(refusals.Count == 1 ? "" : "s")}; the first: {refusals[0]}", "run MergeLine --check-content to list them all", null);

    private static HashSet<string> Passed(string cacheDir)
    {
        var path = Path.Combine(cacheDir, CacheFile);
        if (RegularFile.Probe(path).Kind != FileKind.Regular) return [];
        try { return [.. RegularFile.ReadAllText(path, followLinks: false, maxBytes: 64 << 10).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)]; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    // A cache that cannot be written only costs the next start another check.
    internal static void Remember(string cacheDir, string contentHash)
    {
        try
        {
            var path = Path.Combine(cacheDir, CacheFile);
            var kept = Passed(cacheDir).Where(h => h != contentHash).TakeLast(Remembered - 1).Append(contentHash);
            AtomicFile.WriteAllText(path, string.Join('\n', kept) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

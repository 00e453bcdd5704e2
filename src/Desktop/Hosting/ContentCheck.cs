using MergeLine.ContentRules;
using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>--check-content: loads every scene, prefab, asset and sound, runs the rules of meaning, and lists each problem once with its file.</summary>
internal static class ContentCheck
{
    /// <summary>The rules of meaning: the game's, then the publisher package's.</summary>
    public static readonly IReadOnlyList<IContentRule> Rules = [.. GameContentRules.All, new Pellix.AttributionTokensAreSet(), new Pellix.NotificationTimeReads()];

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        var root = RunSetup.ResolveContentRoot(options, error);
        if (root is null) return ExitCodes.Failure;
        var problems = Find(root, options.Seed, out var stopped);
        if (stopped is not null)
        {
            error.WriteLine("error: " + stopped);
            return ExitCodes.Failure;
        }
        foreach (var p in problems) error.WriteLine("error: " + p.Message);
        // A pass counts for the game's own check at its next start, as one the game made would.
        if (problems.Count == 0 && CacheDirectory.Resolve() is { } cache)
        {
            try { ContentGate.Remember(cache, ContentHash.Of(root, cache)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        int files = CountContentFiles(root);
        output.WriteLine(problems.Count == 0
            ? $"Content OK: {files} files checked in {root}"
            : $"Content has {problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {files} files checked in {root}");
        return problems.Count == 0 ? ExitCodes.Ok : ExitCodes.Failure;
    }

    /// <summary>
    /// Loads the whole content folder in a runtime of its own (with a scratch data folder) and runs
    /// the rules; <paramref name="stopped"/> says why when the check itself could not finish.
    /// </summary>
    public static ContentProblems Find(string root, int seed, out string? stopped)
    {
        stopped = null;
        var scratch = Path.Combine(Path.GetTempPath(), "mergeline-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var rt = new EngineRuntime(new RuntimeOptions { ContentRoot = root, DataDir = scratch, Headless = true, Seed = seed });
            try
            {
                var problems = rt.Content.CheckAll();
                ContentRuleRunner.Run(rt.Content, Rules, problems);
                return problems;
            }
            catch (Exception e)
            {
                // A script that throws while its content is bound is a content problem too, but CheckAll cannot name the file.
                stopped = $"the content check stopped: {e.GetType().Name}: {e.Message}";
                return new ContentProblems();
            }
        }
        finally
        {
            try { Directory.Delete(scratch, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* a leftover temp folder is harmless */ }
        }
    }

    private static int CountContentFiles(string root)
    {
        int n = 0;
        foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
            if (f.EndsWith(".json", StringComparison.Ordinal) || f.EndsWith(".wav", StringComparison.Ordinal)) n++;
        return n;
    }
}

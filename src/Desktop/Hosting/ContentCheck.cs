using MergeLine.ContentRules;
using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>--check-content: loads every scene, prefab, asset and sound, runs the rules of meaning, and lists each problem once with its file.</summary>
internal static class ContentCheck
{
    /// <summary>The rules of meaning: the game's, then the publisher package's.</summary>
    public static readonly IReadOnlyList<IContentRule> Rules = [.. GameContentRules.All, new Pellix.AttributionTokensAreSet()];

    public static int Run(LaunchOptions options, TextWriter output, TextWriter error)
    {
        var root = Session.ResolveContentRoot(options, error);
        if (root is null) return ExitCodes.Failure;

        var scratch = Path.Combine(Path.GetTempPath(), "mergeline-check-" + Guid.NewGuid().ToString("N"));
        try
        {
            ContentProblems problems;
            using (var rt = new EngineRuntime(new RuntimeOptions { ContentRoot = root, DataDir = scratch, Headless = true, Seed = options.Seed }))
            {
                try
                {
                    problems = rt.Content.CheckAll();
                    ContentRuleRunner.Run(rt.Content, Rules, problems);
                }
                catch (Exception e)
                {
                    // A script that throws while its content is bound is a content problem too, but CheckAll cannot name the file.
                    error.WriteLine($"error: the content check stopped: {e.GetType().Name}: {e.Message}");
                    return ExitCodes.Failure;
                }
            }
            foreach (var p in problems) error.WriteLine("error: " + p.Message);
            int files = CountContentFiles(root);
            output.WriteLine(problems.Count == 0
                ? $"Content OK: {files} files checked in {root}"
                : $"Content has {problems.Count} problem{(problems.Count == 1 ? "" : "s")} in {files} files checked in {root}");
            return problems.Count == 0 ? ExitCodes.Ok : ExitCodes.Failure;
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

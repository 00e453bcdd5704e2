using System.Text.Json;

namespace MergeLine.Desktop.Tests;

/// <summary>A test that runs a plan's lines with GNU parallel; skipped, with the reason, where it is not installed (except on CI).</summary>
public sealed class ParallelFactAttribute : FactAttribute
{
    public ParallelFactAttribute()
    {
        if (!Display.Installed("parallel") && !Display.IsCi) Skip = "GNU parallel is not installed (apt-get install parallel)";
    }
}

/// <summary>--lab --plan, its lines run by GNU parallel, and --lab --merge, through the real executable.</summary>
public sealed class LabPlanTests
{
    // The plan's own folder holds every character a shell reads, so every line must quote it.
    private const string OddName = "plan $HOME `id` 'q' \"dq\" ; & | < > * ? ~ ! # {} {.} \\ é";
    private static readonly string[] Strategies = ["simple", "greedy", "idle"];

    [ParallelFact]
    public void APlanRunByGnuParallelMergesIntoTheReportOfTheSameLabPlayedHere()
    {
        using var tmp = new TempDir();
        var dir = tmp[OddName];
        var plan = GameProcess.Run("--lab", "--plan", dir, "--seeds", "2", "--levels", "1");
        Assert.True(plan.ExitCode == 0, plan.ToString());
        Assert.Equal(6, File.ReadAllLines(Path.Combine(dir, "commands.txt")).Length);

        // From another working directory, the way a scheduler on another machine starts them.
        Directory.CreateDirectory(tmp["elsewhere"]);
        var run = Sh("parallel -j4 < \"$1\"", tmp["elsewhere"], Path.Combine(dir, "commands.txt"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Empty(Directory.EnumerateFileSystemEntries(tmp["elsewhere"]));
        foreach (var strategy in Strategies)
            for (int seed = 0; seed < 2; seed++)
                Assert.True(File.Exists(Path.Combine(dir, "games", $"{strategy}-seed{seed}", "PlayerData.json")), $"{strategy}-seed{seed} played in its folder");

        var merge = GameProcess.Run("--lab", "--merge", dir);
        Assert.True(merge.ExitCode == 0, merge.ToString());
        var local = GameProcess.Run("--lab", "--seeds", "2", "--levels", "1", "--report", tmp["local/lab.md"]);
        Assert.True(local.ExitCode == 0, local.ToString());
        var md = File.ReadAllText(Path.Combine(dir, "lab.md"));
        Assert.Equal(File.ReadAllText(tmp["local/lab.md"]), md);
        foreach (var chart in new[] { "winrate", "closest", "seconds", "gold", "towers" })
            Assert.True(File.ReadAllBytes(tmp[$"local/lab-{chart}.png"]).SequenceEqual(File.ReadAllBytes(Path.Combine(dir, $"lab-{chart}.png"))), chart);

        // Each strategy's row holds what its games' results say: how many of them cleared level 1.
        foreach (var strategy in Strategies)
        {
            int won = Enumerable.Range(0, 2).Count(seed => LevelsCompleted(Path.Combine(dir, "results", $"{strategy}-seed{seed}.json")) >= 1);
            Assert.Contains($"| 1 | Level1 | 2 of 2 | {won} |", Section(md, strategy));
        }
        // The idle strategy never holds the first level; the simple one clears it.
        Assert.Contains("| 1 | Level1 | 2 of 2 | 0 | 0 % |", Section(md, "idle"));
        Assert.Contains("| 1 | Level1 | 2 of 2 | 2 | 100 % |", Section(md, "simple"));

        // A line played again would go on from its earlier game's save: it refuses, and its result stays.
        var result = Path.Combine(dir, "results", "simple-seed0.json");
        var before = File.ReadAllText(result);
        var again = Sh("sed -n 1p \"$1\" | sh", tmp["elsewhere"], Path.Combine(dir, "commands.txt"));
        Assert.True(again.ExitCode == 1, again.ToString());
        Assert.Contains("holds an earlier game", again.Error);
        Assert.Equal(before, File.ReadAllText(result));

        // A missing result, one cut short and one of another game each count as not finished, by name.
        File.Delete(Path.Combine(dir, "results", "simple-seed1.json"));
        var greedy = Path.Combine(dir, "results", "greedy-seed0.json");
        File.WriteAllText(greedy, File.ReadAllText(greedy)[..40]);
        File.Copy(Path.Combine(dir, "results", "idle-seed0.json"), Path.Combine(dir, "results", "idle-seed1.json"), overwrite: true);
        var broken = GameProcess.Run("--lab", "--merge", dir, "--report", tmp["broken/lab.md"]);
        Assert.True(broken.ExitCode == 1, broken.ToString());
        Assert.Contains("3 of 6 games did not finish", broken.Error);
        var partial = File.ReadAllText(tmp["broken/lab.md"]);
        Assert.Contains("6 games, 3 of them did not finish (listed at the end).", partial);
        Assert.Contains("- simple, seed 1: no result: results/simple-seed1.json is missing", partial);
        Assert.Contains("- greedy, seed 0: broken result: results/greedy-seed0.json cannot be read", partial);
        Assert.Contains("- idle, seed 1: broken result: results/idle-seed1.json belongs to another lab: it holds the game idle, seed 0, not idle, seed 1", partial);
        // The rows count the games that have a result.
        Assert.Contains("| 1 | Level1 | 1 of 1 | 1 | 100 % |", Section(partial, "simple"));
        Assert.Contains("| 1 | Level1 | 1 of 1 | 0 | 0 % |", Section(partial, "idle"));
    }

    [Fact]
    public void APlanOnlyGoesWhereItsLinesAndResultsStaySound()
    {
        using var tmp = new TempDir();
        Directory.CreateDirectory(tmp["used"]);
        File.WriteAllText(tmp["used/keep.txt"], "not the lab's");
        var cases = new (string[] Args, string Message)[]
        {
            (["--lab", "--plan", tmp["line\nbreak"]], "holds a line break"),
            (["--lab", "--plan", tmp["used"]], "is not empty: a plan goes into a new or empty folder"),
            (["--lab", "--merge", tmp["used"]], "holds no plan.json: make a plan with --lab --plan"),
        };
        foreach (var (args, message) in cases)
        {
            var run = GameProcess.Run(args);
            Assert.True(run.ExitCode == 1, run.ToString());
            Assert.Contains(message, run.Error);
        }
        Assert.False(Directory.Exists(tmp["line\nbreak"]));
        Assert.Equal(["keep.txt"], Directory.EnumerateFileSystemEntries(tmp["used"]).Select(Path.GetFileName));
    }

    private static string Section(string md, string strategy) => md[md.IndexOf($"## {strategy}", StringComparison.Ordinal)..];

    private static int LevelsCompleted(string resultPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(resultPath));
        return doc.RootElement.GetProperty("Report").GetProperty("LevelsCompleted").GetInt32();
    }

    /// <summary>Runs a shell command (its one argument is $1) as the game's tests run the game: isolated from the developer's data and session.</summary>
    private static GameRun Sh(string script, string workingDirectory, string argument) =>
        GameProcess.RunIsolated("/bin/sh", ["-c", script, "sh", argument], GameProcess.Options(workingDirectory: workingDirectory), $"sh -c '{script}'");
}

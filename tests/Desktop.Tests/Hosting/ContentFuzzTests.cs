using System.Diagnostics;
using MergeLine.Autoplay;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Scripts;
using MergeLine.Services;

namespace MergeLine.Desktop.Tests;

/// <summary>
/// Seeded slips in a copy of the shipped content. Each one ends either in "Content OK" and a level
/// that plays, or in a clean list of problems and exit code 1: never a crash, a hang or a silent
/// exit 0 over content that cannot play.
/// </summary>
public sealed class ContentFuzzTests
{
    private const int Mutations = 300;
    private static readonly TimeSpan PerMutation = TimeSpan.FromSeconds(20);

    public ContentFuzzTests() => ContentAssemblies.Register();

    [Fact]
    public void EverySlipEndsInAPlayableLevelOrACleanProblemList()
    {
        using var content = new ContentCopy();
        var mutator = new ContentMutator(content.Root);
        var faults = new List<string>();
        int ok = 0, refused = 0;
        for (int seed = 1; seed <= Mutations; seed++)
        {
            var change = mutator.Apply(seed);
            try
            {
                var outcome = RunWithin(PerMutation, () => Judge(content.Root, seed, LevelOf(change.File)));
                if (outcome.Fault is { } fault) faults.Add($"seed {seed}, {change}: {fault}");
                else if (outcome.Playable) ok++;
                else refused++;
            }
            finally { change.Undo(); }
        }
        Assert.True(faults.Count == 0, $"{faults.Count} of {Mutations} slips went wrong ({ok} played, {refused} refused):\n" + string.Join("\n", faults));
        // Both ways out are taken, or the mutations prove nothing.
        Assert.True(ok > Mutations / 20 && refused > Mutations / 5, $"{ok} played, {refused} refused");
    }

    [Fact]
    public void ThroughTheRealExecutableASlipIsRefusedOrPlays()
    {
        // The publisher's files stay as shipped here: a changed one could send the real game online.
        using var content = new ContentCopy();
        var mutator = new ContentMutator(content.Root, f => !f.Contains("ellix", StringComparison.Ordinal) && f != "scenes/Boot.scene.json");
        var faults = new List<string>();
        foreach (int seed in new[] { 3, 11, 17, 29, 42, 57 })
        {
            var change = mutator.Apply(seed);
            try
            {
                var check = GameProcess.Run("--check-content", "--content", content.Root);
                if (check.ExitCode == 0)
                {
                    var play = GameProcess.Run("--headless", "--frames", "240", "--content", content.Root, "--data-dir", Path.Combine(content.DataDir, seed.ToString()));
                    if (play.ExitCode != 0) faults.Add($"seed {seed}, {change}: the check passed but the run ended with {play}");
                }
                else if (check.ExitCode != 1 || !CleanList(check.Output, check.Error))
                    faults.Add($"seed {seed}, {change}: the check ended with {check}");
            }
            finally { change.Undo(); }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private sealed record Outcome(bool Playable, string? Fault);

    private static Outcome Judge(string root, int seed, int level)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int exit;
        try { exit = ContentCheck.Run(new LaunchOptions { CheckContent = true, ContentDir = root, Seed = seed }, output, error); }
        catch (Exception e) { return new Outcome(false, $"the check crashed: {e}"); }
        if (exit == 1)
            return CleanList(output.ToString(), error.ToString()) ? new Outcome(false, null) : new Outcome(false, $"exit 1 without a clean list:\n{output}{error}");
        if (exit != 0 || !output.ToString().StartsWith("Content OK", StringComparison.Ordinal))
            return new Outcome(false, $"exit {exit}:\n{output}{error}");
        var why = WhyNotPlayable(root, seed, level);
        return why is null ? new Outcome(true, null) : new Outcome(false, "Content OK, but " + why);
    }

    // Every line names a file and a path; the count matches; the check itself did not stop.
    private static bool CleanList(string output, string error)
    {
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (lines.Length == 0 || lines.Any(l => !l.StartsWith("error: ", StringComparison.Ordinal) || l.Split(": ").Length < 4 || l.Contains("the content check stopped"))) return false;
        return output.Contains($"Content has {lines.Length} problem{(lines.Length == 1 ? "" : "s")} in ");
    }

    // A slip in a level's scene or waves is played in that level; any other in the first.
    private static int LevelOf(string file)
    {
        var m = System.Text.RegularExpressions.Regex.Match(file, @"^(?:scenes/Level|assets/waves/L)(\d+)[.W]");
        return m.Success ? int.Parse(m.Groups[1].Value) - 1 : 0;
    }

    /// <summary>Boots the game at a level and lets the autoplayer start a wave; null when an enemy walks onto the field.</summary>
    private static string? WhyNotPlayable(string root, int seed, int level)
    {
        var data = Path.Combine(Path.GetTempPath(), "mergeline-fuzz-" + Guid.NewGuid().ToString("N"));
        try
        {
            GameAnalytics.Client = new InMemoryAnalyticsClient();
            WebRequests.Requester = new InMemoryWebRequester();
            LocalNotifications.Service = new InMemoryNotificationService();
            using var host = new HeadlessHost(new RuntimeOptions { ContentRoot = root, DataDir = data, Seed = seed });
            host.Runtime.Prefs.SetInt(Progress.CurrentLevelKey, level);
            try { host.LoadScene(Boot.SceneName); }
            catch (ContentException e) { return "the start-up scene does not load: " + e.Message; }
            var player = new Autoplayer(host.Runtime, new AutoplayOptions { Strategy = AutoplayStrategy.Simple });
            for (int frame = 0; frame < 60 * 30; frame++)
            {
                player.BeforeFrame();
                host.Step();
                if (host.Runtime.Scenes.Failure is { } failure) return failure.Message;
                if (player.StallReason is { } stall) return stall;
                var world = ServiceRegistry.Get<World>();
                if (ServiceRegistry.Get<RuntimeData>()?.GameState == GameState.Playing && world is { IsDestroyed: false }
                    && world.GetFilter<Filter<EnemyRef>>().Count > 0)
                    return null;
            }
            return $"no enemy entered the field in 30 seconds of play (scene '{host.Runtime.Scenes.ActiveSceneName}', state {ServiceRegistry.Get<RuntimeData>()?.GameState})";
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* temp leftovers are harmless */ }
        }
    }

    private static Outcome RunWithin(TimeSpan limit, Func<Outcome> work)
    {
        var task = Task.Factory.StartNew(work, TaskCreationOptions.LongRunning);
        if (!task.Wait(limit)) throw new TimeoutException($"a mutation took more than {limit.TotalSeconds:0} s: it hangs");
        return task.Result;
    }
}

using System.Diagnostics;
using System.Globalization;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Frame;

/// <summary>
/// Kills a child process that saves the player record and the preferences in a loop, at a few
/// dozen random moments, and loads what it left each time: always one whole generation, never
/// older than the last one the child reported as written, with no repair needed.
/// </summary>
public class CrashConsistencyTests : IDisposable
{
    private const int Kills = 36;
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(90);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergeline-crash-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void KillingASavingProcessAtRandomMomentsAlwaysLeavesTheLastWrittenGeneration()
    {
        Directory.CreateDirectory(_dir);
        int seed = Environment.TickCount;
        var random = new Random(seed);
        var content = ContentLocator.Find();
        var staticData = new StaticData { StartCoinValue = 0, StartCoinsTower = 0 };
        var clock = Stopwatch.StartNew();
        // The child resumes from the newer of the two files it finds, which may be one generation
        // past the last one it reported; it can write one more than that before a kill.
        int confirmed = 0, resumed = 0, kills = 0;
        while (kills < Kills && clock.Elapsed < Budget)
        {
            // Every third kill lands anywhere in the child's start, the others while it saves.
            bool duringStart = kills % 3 == 0;
            int reported = RunAndKill(content, duringStart, random.Next(0, duringStart ? 400 : 120));
            kills++;
            string context = $"seed {seed}, kill {kills}, last generation reported {reported}";
            if (reported > 0) confirmed = reported;

            using var host = new HeadlessHost(new RuntimeOptions { DataDir = _dir, ContentRoot = content });
            var data = SaveFile.LoadOrCreate(staticData);
            int n = data.Coins;
            int newest = Math.Max(confirmed, resumed) + 1;
            Assert.True(n >= confirmed && n <= newest, $"{context}: loaded generation {n}");
            var expected = new PlayerData { Platforms = Enumerable.Range(0, PlayerData.PlatformSlots).Select(_ => new TowerPlace()).ToList() };
            if (n > 0) Generation.Fill(expected, n);
            Assert.Equal(JsonRecords.ToJson(expected), JsonRecords.ToJson(data));

            int prefs = PlayerPrefs.GetInt("generation");
            Assert.True(prefs >= confirmed && prefs <= newest, $"{context}: preferences hold generation {prefs}");
            Assert.Equal(prefs == 0 ? "" : prefs.ToString(CultureInfo.InvariantCulture), PlayerPrefs.GetString("generation-text"));

            Assert.DoesNotContain(host.Log.Lines, l => l.StartsWith("Warning:", StringComparison.Ordinal) || l.StartsWith("Error:", StringComparison.Ordinal));
            // A fresh start writes its first save on the writer thread; only a finished write counts.
            host.FlushWrites();
            Assert.Empty(Directory.GetFiles(_dir, ".*.tmp"));
            confirmed = Math.Max(confirmed, Math.Min(n, prefs));
            resumed = Math.Max(n, prefs);
        }
        // A busy machine fits fewer runs in the budget; what matters is that kills landed mid-save.
        Assert.True(kills >= 12, $"only {kills} kills fitted in {Budget.TotalSeconds} s");
        // Each run killed while saving waited for a save first, so it added at least one generation.
        int duringSaves = kills - (kills + 2) / 3;
        Assert.True(confirmed >= duringSaves, $"the child wrote only {confirmed} generations in {kills} runs");
    }

    // Returns the last generation the child reported as written before it died (0 for none).
    private int RunAndKill(string content, bool duringStart, int delayMs)
    {
        using var child = SaveChurnChild.Start(_dir, content);
        int first = 0;
        try
        {
            if (!duringStart)
                first = SaveChurnChild.WaitFor(child, "saved ", TimeSpan.FromSeconds(30)) ?? throw new InvalidOperationException("the saving child never reported a save");
            // The kill's moment is the point of the test: a random one, in the start or among the saves.
            Thread.Sleep(delayMs);
            Assert.False(child.HasExited, $"the saving child stopped by itself with exit code {(child.HasExited ? child.ExitCode : 0)}");
        }
        finally
        {
            child.Kill();
        }
        return Math.Max(first, SaveChurnChild.Last(child, "saved "));
    }
}

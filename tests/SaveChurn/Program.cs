using System.Globalization;
using MergeLine.Engine;
using MergeLine.Scripts;

// Saves the player record and the preferences in a loop until it is killed, so a test can kill it
// at random moments and check that every file it left loads. Each generation n is written as a
// record whose members all follow from n; "saved n" is printed once the data writer has put both
// writes of n on disk.
// With --hand-over-and-wait it instead hands one generation to a data writer that is still busy,
// prints "handed n" and waits to be stopped by a signal, which must not lose that generation.
// Usage: MergeLine.SaveChurn DATA_DIR CONTENT_ROOT [--hand-over-and-wait]

var dataDir = args[0];
// As a host does: a signal that ends this process first lets the data writer put down what waits.
using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, _ => BackgroundWriter.FlushAll());
using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, _ => BackgroundWriter.FlushAll());
using var runtime = new EngineRuntime(new RuntimeOptions { DataDir = dataDir, ContentRoot = args[1], Headless = true });
var staticData = new StaticData { StartCoinValue = 0, StartCoinsTower = 0 };
var data = SaveFile.LoadOrCreate(staticData);
int n = Math.Max(data.Coins, PlayerPrefs.GetInt("generation"));
if (args.Contains("--hand-over-and-wait"))
{
    runtime.FlushWrites();
    runtime.Writer.Write("busy", () => Thread.Sleep(700));
    Generation.Fill(data, ++n);
    SaveFile.Write(data);
    PlayerPrefs.SetInt("generation", n);
    PlayerPrefs.Save();
    Console.Out.WriteLine("handed " + n.ToString(CultureInfo.InvariantCulture));
    Thread.Sleep(Timeout.Infinite);
}
while (true)
{
    n++;
    Generation.Fill(data, n);
    SaveFile.Write(data);
    PlayerPrefs.SetInt("generation", n);
    PlayerPrefs.SetString("generation-text", n.ToString(CultureInfo.InvariantCulture));
    PlayerPrefs.Save();
    runtime.FlushWrites();
    if (SaveFile.Failing) return 2;
    Console.Out.WriteLine("saved " + n.ToString(CultureInfo.InvariantCulture));
}

/// <summary>The record of generation n: every member follows from n, so a torn mix of two generations shows.</summary>
public static class Generation
{
    public static void Fill(PlayerData data, int n)
    {
        data.Coins = n;
        data.Diamonds = n;
        data.LevelWave = n % 4;
        data.TowerGold = n;
        for (int i = 0; i < data.Platforms.Count; i++)
        {
            data.Platforms[i].platformdId = i;
            data.Platforms[i].TowerId = (n + i) % 7;
        }
    }
}

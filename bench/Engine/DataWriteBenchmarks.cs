using System.Text;
using BenchmarkDotNet.Attributes;
using MergeLine.Engine;

namespace MergeLine.Bench.Engine;

/// <summary>
/// What a save costs the frame that asks for it: written on the main thread (a temporary file,
/// two disk flushes and a rename, as saves were written before) against handed to the data
/// writer thread. The bytes are a save-sized record; the data folder is a temporary one.
/// </summary>
[MemoryDiagnoser]
public class DataWriteBenchmarks
{
    private ScratchContent _content = null!;
    private HeadlessHost _host = null!;
    private string _path = null!;
    private byte[] _bytes = null!;
    private int _n;

    [GlobalSetup]
    public void Setup()
    {
        _content = new ScratchContent().Write("scenes/Empty.scene.json", """{ "objects": [] }""");
        _host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root });
        _host.LoadScene("Empty");
        _path = Path.Combine(_host.DataDir, "PlayerData.json");
        var slots = string.Join(",", Enumerable.Range(0, 15).Select(i => $"{{\"platformdId\":{i},\"TowerId\":{i % 7}}}"));
        _bytes = Encoding.UTF8.GetBytes($"{{\"Coins\":1234,\"Diamonds\":56,\"LevelWave\":2,\"TowerGold\":31,\"LevelAttack\":1,\"LevelSpeed\":2,\"LevelGoold\":0,\"Platforms\":[{slots}]}}");
        _host.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _host.Dispose();
        _content.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void SaveWrittenOnTheMainThread() => AtomicFile.WriteAllBytes(_path, _bytes, _path + ".bak");

    [Benchmark]
    public void SaveHandedToTheWriter()
    {
        var bytes = _bytes;
        _host.Runtime.Writer.Write(_path, () => AtomicFile.WriteAllBytes(_path, bytes, _path + ".bak"));
    }

    /// <summary>A 1/60 s frame of an empty scene that changed a preference, so its end hands prefs.json over.</summary>
    [Benchmark]
    public void FrameThatChangedAPreference()
    {
        PlayerPrefs.SetInt("frame", ++_n);
        _host.Step();
    }
}

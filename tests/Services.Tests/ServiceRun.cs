using MergeLine.Engine;

namespace MergeLine.Services.Tests;

/// <summary>A data folder that outlives single runs, and headless runs on it with a clock the test moves.</summary>
public sealed class ServiceRun : IDisposable
{
    private readonly ScratchContent _content = new ScratchContent().Write("scenes/Empty.scene.json", """{ "objects": [] }""");

    public string DataDir { get; init; } = Path.Combine(Path.GetTempPath(), "mergeline-services-" + Guid.NewGuid().ToString("N"));
    public DateTime Now { get; set; } = new(2026, 3, 10, 10, 0, 0);

    public HeadlessHost Start() => new(new RuntimeOptions { ContentRoot = _content.Root, DataDir = DataDir, Clock = () => Now });

    public string PathOf(string file) => Path.Combine(DataDir, file);

    public void Dispose()
    {
        _content.Dispose();
        if (Directory.Exists(DataDir)) Directory.Delete(DataDir, recursive: true);
    }
}

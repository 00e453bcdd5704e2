using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Rendering;

/// <summary>A headless run on an empty scratch content folder, for objects built in code.</summary>
internal sealed class Run : IDisposable
{
    private readonly ScratchContent _content = new();

    public Run(int width = 540, int height = 960)
    {
        Host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root, ScreenWidth = width, ScreenHeight = height });
    }

    public HeadlessHost Host { get; }
    public EngineRuntime Runtime => Host.Runtime;

    public void Dispose()
    {
        Host.Dispose();
        _content.Dispose();
    }
}

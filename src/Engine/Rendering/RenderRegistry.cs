namespace MergeLine.Engine;

/// <summary>What there is to draw: cameras, lights and renderers that are enabled in live objects.</summary>
public sealed class RenderRegistry
{
    private readonly EngineRuntime _rt;
    internal RenderRegistry(EngineRuntime rt) => _rt = rt;
    internal EngineRuntime Runtime => _rt;
}

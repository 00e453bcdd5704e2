namespace MergeLine.Engine;

/// <summary>Dispatches pointer events to the UI once per frame, before Update.</summary>
public sealed class UiRuntime
{
    private readonly EngineRuntime _rt;
    internal UiRuntime(EngineRuntime rt) => _rt = rt;
    internal void Dispatch() { _ = _rt; }
}

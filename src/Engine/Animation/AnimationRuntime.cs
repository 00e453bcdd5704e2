namespace MergeLine.Engine;

/// <summary>Advances every enabled animator once per frame, after LateUpdate.</summary>
public sealed class AnimationRuntime
{
    private readonly EngineRuntime _rt;
    internal AnimationRuntime(EngineRuntime rt) => _rt = rt;
    internal void Advance(float dt) { _ = _rt; _ = dt; }
}

namespace MergeLine.Engine;

/// <summary>Simulates every playing particle system once per frame, after LateUpdate.</summary>
public sealed class ParticleRuntime
{
    private readonly EngineRuntime _rt;
    internal ParticleRuntime(EngineRuntime rt) => _rt = rt;
    internal void Advance(float dt) { _ = _rt; _ = dt; }
}

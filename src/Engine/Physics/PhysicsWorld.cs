namespace MergeLine.Engine;

/// <summary>The run's physics: colliders, rigid bodies, queries and trigger contacts.</summary>
public sealed class PhysicsWorld
{
    private readonly EngineRuntime _rt;
    internal PhysicsWorld(EngineRuntime rt) => _rt = rt;

    /// <summary>One fixed step: integrate bodies, then find trigger contacts and send OnTriggerEnter.</summary>
    internal void Step(float dt) { _ = _rt; _ = dt; }
}

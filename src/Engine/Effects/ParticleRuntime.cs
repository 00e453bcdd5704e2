using System.Numerics;

namespace MergeLine.Engine;

/// <summary>Simulates every playing particle system once per frame, after LateUpdate.</summary>
public sealed class ParticleRuntime
{
    private readonly EngineRuntime _rt;
    private readonly SlotList<ParticleSystem> _systems = new(64);

    internal ParticleRuntime(EngineRuntime rt) => _rt = rt;

    /// <summary>Pull applied to particles, times each system's GravityModifier.</summary>
    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Systems enabled on active objects, for the renderer (draw those with particles).</summary>
    public IReadOnlyList<ParticleSystem> Systems => _systems;

    /// <summary>True while any system has a particle alive: there is something moving to draw.</summary>
    public bool AnyAlive
    {
        get
        {
            var list = _systems;
            for (int i = 0; i < list.Count; i++)
                if (list[i].ParticleCount > 0) return true;
            return false;
        }
    }

    internal void Add(ParticleSystem system) => _systems.Add(system);

    internal void Remove(ParticleSystem system) => _systems.Remove(system);

    internal void Advance(float dt)
    {
        var list = _systems;
        var random = _rt.Random;
        var gravity = Gravity;
        for (int i = 0; i < list.Count; i++)
        {
            var system = list[i];
            try { system.Simulate(dt, gravity, random); }
            catch (Exception ex) { _rt.Log.Exception(ex, $"in the ParticleSystem on '{system.GameObject.Transform.GetPath()}'"); }
        }
    }
}

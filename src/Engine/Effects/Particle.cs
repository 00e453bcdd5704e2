using System.Numerics;

namespace MergeLine.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 Position, Velocity;
    public float Age, Lifetime, StartSize;
    public float Size;
    public Color Color;
}

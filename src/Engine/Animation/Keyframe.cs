using System.Numerics;

namespace MergeLine.Engine;

/// <summary>A value at a time (seconds from the start of the clip).</summary>
public sealed class Keyframe
{
    public float Time;
    public Vector3 Value;
}

using System.Numerics;

namespace MergeLine.Scripts;

/// <summary>Direction of travel of a moving entity (not normalised by the mover).</summary>
public struct Direction
{
    public Vector3 value;
}

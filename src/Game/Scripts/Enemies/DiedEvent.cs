using System.Numerics;

namespace MergeLine.Scripts;

/// <summary>An enemy died at Pos (the boss's stays zero).</summary>
public struct DiedEvent
{
    public Vector3 Pos;
}

using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>An enemy reached the losing line; point is where the towers are blown away from.</summary>
public struct LoseEvent
{
    public Transform point;
}

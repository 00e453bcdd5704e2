using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>A platform: its index in the level's list, its transform, and the tower standing on it (none when free).</summary>
public struct Platform
{
    public int index;
    public Transform Transform;
    public Tower Tower;
}

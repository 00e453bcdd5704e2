using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>A platform: its index in the level's list, its transform, and the tower standing on it (none when free).</summary>
public struct Platform
{
    /// <summary>The tag of every platform object of a level scene: what a drop ray looks for, and what the content check counts.</summary>
    public const string Tag = "Platform";

    public int index;
    public Transform Transform;
    public Tower Tower;
    /// <summary>This platform's slot in the save holds a tower the level could not place: saves leave the slot as it is until a tower stands here.</summary>
    public bool KeepSavedSlot;
}

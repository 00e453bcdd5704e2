using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The collider a bullet's trigger volume touched this frame (removed at the end of the frame).</summary>
public struct OnTriggerEnter
{
    public Collider value;
}

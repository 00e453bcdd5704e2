using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The enemy a tower last fired at; its turret keeps turning towards it.</summary>
public struct Target
{
    public Transform value;
}

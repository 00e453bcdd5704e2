
namespace MergeLine.Scripts;

/// <summary>Links a tower entity to its scene script.</summary>
public struct TowerRef
{
    public Tower value;
}

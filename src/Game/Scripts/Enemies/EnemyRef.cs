
namespace MergeLine.Scripts;

/// <summary>Links an enemy entity to its scene script.</summary>
public struct EnemyRef
{
    public Enemy value;
}

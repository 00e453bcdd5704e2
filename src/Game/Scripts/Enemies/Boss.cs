
namespace MergeLine.Scripts;

/// <summary>Marks the boss entity and links it to its scene script.</summary>
public struct Boss
{
    public EnemyBoss value;
}

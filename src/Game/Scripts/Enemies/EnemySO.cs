using MergeLine.Engine;

namespace MergeLine.Scripts;

public sealed class EnemySO : DataAsset
{
    public Enemy PrefabEnemy = null!;
    public float health;
    /// <summary>Walking speed in units per second.</summary>
    public float speed;
}

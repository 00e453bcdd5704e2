using MergeLine.Engine;

namespace MergeLine.Scripts;

public sealed class WaveSO : DataAsset
{
    /// <summary>The wave's enemies in release order.</summary>
    public EnemySO[] Monsters = Array.Empty<EnemySO>();
    /// <summary>The level's boss comes in once this wave's other enemies are dead.</summary>
    public bool isBoss;
}

using MergeLine.Engine;

namespace MergeLine.Scripts;

public sealed class BulletSO : DataAsset
{
    public float damage;
    /// <summary>Flight speed in units per second.</summary>
    public float speed;
}

using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>A tower type. Two towers are of one type when they reference the same asset.</summary>
public sealed class TowerSO : DataAsset
{
    /// <summary>Seconds of reload after a shot.</summary>
    public float delay;
    public Tower TowerPrefab = null!;
    public Bullet BulletPrefab = null!;
    /// <summary>The type two towers of this type merge into; none for the last type.</summary>
    public TowerSO? NextLevelTower;
    public AudioClip? SoundShoot;
    /// <summary>1-based position in StaticData.PrefabsTower; 0 means an empty platform in the save file.</summary>
    public int Id;
}

using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The designer configuration.</summary>
public sealed class StaticData : DataAsset
{
    public Levels Levels = null!;
    /// <summary>The UI root template, made once per run.</summary>
    public UI UI = null!;
    public float TimeToWinLevel = 1f;
    /// <summary>The tower type the buy button places.</summary>
    public TowerSO TowerPrefab = null!;
    public int StartCoinValue;
    public int StartCoinsTower;
    /// <summary>Tower types by id: entry Id - 1.</summary>
    public List<TowerSO> PrefabsTower = new();
    public float RangeTowerAttack;
    public float bulletLifeCycle;
    public MultiplyerSO multiplyGoold = null!;
    public MultiplyerSO multiplyDamage = null!;
    public MultiplyerSO multiplySpeed = null!;
    public string OfflineSprite = "";
    /// <summary>The rules' tuned numbers; the rules' own values when content names none.</summary>
    public GameTuning Tuning = new();
}

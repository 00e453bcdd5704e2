namespace MergeLine.Scripts;

/// <summary>Holds the player record for the whole run; systems keep the holder and reach the record through Data.</summary>
public sealed class BoxSave
{
    public PlayerData Data = null!;
}

/// <summary>The persistent player record. Field order is the order of the save file.</summary>
public sealed class PlayerData
{
    public const string AttackKey = "Attack";
    public const string GoldKey = "Gold";
    public const string SpeedKey = "Speed";
    public const int PlatformSlots = 15;

    public int Coins;
    public int Diamonds;
    /// <summary>Index of the next wave of the current level (0-based).</summary>
    public int LevelWave;
    /// <summary>Price of the next tower bought with the buy button.</summary>
    public int TowerGold;
    public int LevelAttack;
    public int LevelSpeed;
    public int LevelGoold;
    /// <summary>One slot per platform index.</summary>
    public List<TowerPlace> Platforms = null!;

    /// <summary>The live upgrade levels by key; not stored, rebuilt from the three fields after every load.</summary>
    [NonSerialized] public Dictionary<string, int> Levels = new();

    public void RebuildLevels()
    {
        Levels = new Dictionary<string, int>
        {
            [AttackKey] = LevelAttack,
            [GoldKey] = LevelGoold,
            [SpeedKey] = LevelSpeed,
        };
    }
}

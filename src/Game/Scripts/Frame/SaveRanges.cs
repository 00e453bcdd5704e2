using System.Globalization;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// Keeps a loaded record inside what the game can play: each value out of range is replaced by the
/// nearest sound one, with one warning naming the value, so a hand-edited or damaged save never
/// leaves the player stuck.
/// </summary>
public static class SaveRanges
{
    public static void Apply(PlayerData data, StaticData staticData)
    {
        data.Coins = AtLeast(data.Coins, 0, nameof(PlayerData.Coins));
        data.Diamonds = AtLeast(data.Diamonds, 0, nameof(PlayerData.Diamonds));
        data.LevelWave = AtLeast(data.LevelWave, 0, nameof(PlayerData.LevelWave));
        if (data.TowerGold < 0) data.TowerGold = Replace(nameof(PlayerData.TowerGold), data.TowerGold, staticData.StartCoinsTower, "a price is never negative");
        data.LevelAttack = Step(data.LevelAttack, staticData.multiplyDamage, nameof(PlayerData.LevelAttack));
        data.LevelSpeed = Step(data.LevelSpeed, staticData.multiplySpeed, nameof(PlayerData.LevelSpeed));
        data.LevelGoold = Step(data.LevelGoold, staticData.multiplyGoold, nameof(PlayerData.LevelGoold));
        Slots(data.Platforms);
    }

    /// <summary>A stored slot list that is null, or holds a null slot, loses nothing silently: each is one warning.</summary>
    public static void NoteMissingSlots(bool listMissing, int nullSlots)
    {
        if (listMissing) Log.Warning("Save value Platforms is null; every platform starts empty");
        if (nullSlots > 0) Log.Warning(Fmt.F($"Save value Platforms holds {nullSlots} null slot(s); those platforms start empty"));
    }

    /// <summary>
    /// The highest stored level the game counts to: its stage numbers (4L+1 to 4L+4) and its title
    /// ("Level L+1") still fit a 32-bit integer, so nothing built from it ever wraps round to negative.
    /// </summary>
    public const int MaxStoredLevel = int.MaxValue / MenuScreen.StagesPerLevel - 1;

    /// <summary>The stored current level (a preference) is never negative and never past <see cref="MaxStoredLevel"/>.</summary>
    public static void ApplyStoredLevel()
    {
        int stored = Progress.CurrentLevel;
        if (stored < 0) Progress.CurrentLevel = Replace(Progress.CurrentLevelKey, stored, 0, "it is never negative", "Preference");
        else if (stored > MaxStoredLevel) Progress.CurrentLevel = Replace(Progress.CurrentLevelKey, stored, MaxStoredLevel, $"the game counts levels up to {MaxStoredLevel}", "Preference");
    }

    /// <summary>The level after the stored one; at <see cref="MaxStoredLevel"/> the campaign goes on cycling there.</summary>
    public static int NextLevel(int stored) => stored >= MaxStoredLevel ? MaxStoredLevel : Math.Max(0, stored) + 1;

    /// <summary>A wave index within the level's waves; the count itself means every wave is done.</summary>
    public static void ApplyWaves(PlayerData data, int waves)
    {
        if (data.LevelWave > waves)
            data.LevelWave = Replace(nameof(PlayerData.LevelWave), data.LevelWave, waves, $"this level has {waves} waves");
    }

    private static int AtLeast(int value, int min, string name) =>
        value < min ? Replace(name, value, min, "it is never negative") : value;

    // Upgrade levels run from 0 (nothing bought) to the table's last step.
    private static int Step(int value, MultiplyerSO? table, string name)
    {
        if (table is null || table.Multiplies.Length == 0) return value;
        int last = table.Multiplies.Length - 1;
        if (value >= 0 && value <= last) return value;
        return Replace(name, value, Math.Clamp(value, 0, last), $"the upgrade table has steps 0 to {last}");
    }

    private static void Slots(List<TowerPlace> slots)
    {
        if (slots.Count > PlayerData.PlatformSlots)
        {
            Log.Warning(Fmt.F($"Save value Platforms has {slots.Count} slots; kept the first {PlayerData.PlatformSlots}, a level has at most {PlayerData.PlatformSlots} platforms"));
            slots.RemoveRange(PlayerData.PlatformSlots, slots.Count - PlayerData.PlatformSlots);
        }
        // One tower per platform: the slot the writer keeps for a platform wins, else the first one naming it.
        var holder = new Dictionary<int, int>();
        for (int i = 0; i < slots.Count; i++)
        {
            var s = slots[i];
            if (s.TowerId == 0) continue;
            if (!holder.TryGetValue(s.platformdId, out int first)) { holder[s.platformdId] = i; continue; }
            int keep = s.platformdId == i ? i : first;
            int drop = keep == i ? first : i;
            Log.Warning(Fmt.F($"Save value Platforms[{drop}] puts tower {slots[drop].TowerId} on platform {s.platformdId}, which Platforms[{keep}] already holds; dropped it"));
            slots[drop].TowerId = 0;
            holder[s.platformdId] = keep;
        }
    }

    private static int Replace(string name, int value, int with, string why, string what = "Save value")
    {
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "{0} {1} {2} is out of range ({3}); using {4}", what, name, value, why, with));
        return with;
    }
}

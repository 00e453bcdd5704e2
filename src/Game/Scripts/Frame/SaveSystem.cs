/*
 * Copies tower placement and upgrade levels into the player record, then passes it to SaveFile,
 * which serialises it at once and queues the disk write.
 */
using MergeLine.Ecs;

namespace MergeLine.Scripts;

/// <summary>Writes the save file once per save request, with the towers standing on the platforms now.</summary>
public sealed class SaveSystem : IRunSystem
{
    private Filter<EventSave> _saveFilter = null!;
    private Filter<Platform> _platformFilter = null!;
    private BoxSave _playerData = null!;

    public void Run()
    {
        foreach (var row in _saveFilter.Rows())
        {
            Save();
            // Without this the same request would match the filter and save again next run.
            row.Entity.Destroy();
        }
    }

    private void Save()
    {
        var data = _playerData.Data;
        foreach (var row in _platformFilter.Rows())
        {
            ref var p = ref row.Get1();
            if (p.index < 0 || p.index >= data.Platforms.Count) continue;
            var slot = data.Platforms[p.index];
            if (p.Tower is null || p.Tower.IsDestroyed || p.Tower.GameObject.IsDestroyed)
            {
                // InitializeSystem sets KeepSavedSlot when this slot's saved tower could not be
                // placed, so an empty platform must not erase it.
                if (!p.KeepSavedSlot) slot.TowerId = 0;
            }
            else
            {
                slot.platformdId = p.index;
                slot.TowerId = p.Tower.TowerData.Id;
                p.KeepSavedSlot = false;
            }
        }
        // Refreshes the fields that SaveRanges checks on load from the Levels entries.
        data.LevelGoold = data.Levels[PlayerData.GoldKey];
        data.LevelAttack = data.Levels[PlayerData.AttackKey];
        data.LevelSpeed = data.Levels[PlayerData.SpeedKey];
        SaveFile.Write(data);
    }
}

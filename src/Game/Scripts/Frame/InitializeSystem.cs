using System.Globalization;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Level set-up: hides the screens, requests Before, makes the platform entities and puts the saved towers back.</summary>
public sealed class InitializeSystem : IInitSystem
{
    private UI _ui = null!;
    private World _world = null!;
    private RuntimeData _runtimeData = null!;
    private SceneData _sceneData = null!;
    private BoxSave _playerData = null!;
    private StaticData _staticData = null!;

    public void Init()
    {
        _ui.CloseAll();
        _runtimeData.Level = Progress.CurrentLevel;
        GameStateHelper.ChangeState(_world, GameState.Before);

        foreach (var actor in _sceneData.IniticializeActors) actor.Init();

        var platforms = new List<Entity>(_sceneData.Platforms.Count);
        for (int i = 0; i < _sceneData.Platforms.Count; i++)
        {
            var entity = _world.NewEntity();
            ref var platform = ref entity.Get<Platform>();
            platform.Transform = _sceneData.Platforms[i].Transform;
            _sceneData.Platforms[i].Name = i.ToString(CultureInfo.InvariantCulture);
            platform.index = i;
            platforms.Add(entity);
        }

        var data = _playerData.Data;
        SaveRanges.ApplyWaves(data, _sceneData.Levels.Count);
        if (data.Platforms is not null)
        {
            for (int j = 0; j < data.Platforms.Count; j++)
            {
                var slot = data.Platforms[j];
                if (slot.TowerId == 0) continue;
                if (slot.platformdId < 0 || slot.platformdId >= platforms.Count || slot.TowerId < 1 || slot.TowerId > _staticData.PrefabsTower.Count)
                {
                    // A save from a level with more platforms, or from a newer tower list: keep the slot, place nothing.
                    if (j < platforms.Count)
                    {
                        platforms[j].Get<Platform>().KeepSavedSlot = true;
                        Log.Warning($"Saved tower {slot.TowerId} on platform {slot.platformdId} does not fit this level; it stays in the save until a tower is put on platform {j}");
                    }
                    // A tower an earlier level with more platforms left on its own platform is how
                    // the campaign goes, not a fault: it waits in its slot for a level that has that platform.
                    else if (slot.platformdId != j || slot.TowerId > _staticData.PrefabsTower.Count || slot.TowerId < 1)
                        Log.Warning($"Saved tower {slot.TowerId} on platform {slot.platformdId} does not fit this level; it stays in the save");
                    continue;
                }
                var p = platforms[slot.platformdId];
                var platformTransform = p.Get<Platform>().Transform;
                var pos = platformTransform.Position;
                var type = _staticData.PrefabsTower[slot.TowerId - 1];
                var tower = GameObject.Instantiate(type.TowerPrefab, pos, System.Numerics.Quaternion.Identity);
                tower.Transform.Position = Placement.OnPlatform(platformTransform, tower.Transform);
                tower.PlacedPlatformdID = slot.platformdId;
                tower.Init();
                p.Get<Platform>().Tower = tower.Entity.Get<TowerRef>().value;
            }
        }

        _ui.GameScreen.Coins.Value = data.Coins.ToString(CultureInfo.InvariantCulture);
        _ui.GameScreen.Diamonds.Value = data.Diamonds.ToString(CultureInfo.InvariantCulture);
        _ui.GameScreen.CointNextTower.Value = data.TowerGold.ToString(CultureInfo.InvariantCulture);
    }
}

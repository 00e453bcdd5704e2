/*
 * Splits a purchase in two: a click only checks the coins and creates a request entity, and Run
 * handles that request on its next pass. Run passes the chosen platform to Place by reference, so
 * the new tower is recorded in the platform component itself. Place leaves the coins alone and
 * posts a GoldEvent with a negative amount instead.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Buys a tower: the buy button posts a request, this places a tower on the first free platform, charges the price and raises it by one.</summary>
public sealed class SpawnTowerSystem : IInitSystem, IRunSystem, IPostDestroySystem
{

    private UI _ui = null!;
    private World _world = null!;
    private StaticData _staticData = null!;
    private SceneData _sceneData = null!;
    private BoxSave _playerData = null!;
    private Filter<SpawnEventTower> _spawnEventFilter = null!;
    private Filter<Platform> _platformFilter = null!;

    public void Init() => _ui.GameScreen.ButtonSpawn.OnClick.AddListener(SpawnTower);

    public void PostDestroy() => _ui.GameScreen.ButtonSpawn.OnClick.RemoveListener(SpawnTower);

    public void SpawnTower()
    {
        if (_world.IsDestroyed) return;
        if (_playerData.Data.Coins < _playerData.Data.TowerGold) return;
        _world.NewEntity().Get<SpawnEventTower>();
    }

    public void Run()
    {
        foreach (var request in _spawnEventFilter.Rows())
        {
            // Stays -1 when every platform is taken; the request is then removed without a charge.
            int free = -1;
            foreach (var row in _platformFilter.Rows())
            {
                ref var platform = ref row.Get1();
                Log.Info(Fmt.Int(platform.index));
                if (platform.Tower is null) { free = row.Position; break; }
            }
            if (free >= 0) Place(ref _platformFilter.Get1(free));
            request.Entity.Del<SpawnEventTower>();
        }
    }

    private void Place(ref Platform platform)
    {
        var at = platform.Transform.Position;
        if (_sceneData.ParticleCreateTower is { } puff)
        {
            puff.Transform.Position = at;
            puff.Play();
        }
        var tower = GameObject.Instantiate(_staticData.TowerPrefab.TowerPrefab, at, Quaternion.Identity);
        tower.Transform.Position = Placement.OnPlatform(platform.Transform, tower.Transform);
        tower.Init();
        // CheckTowerDistanceSystem skips a tower that has Speed, so this one cannot fire until
        // ReloadTowerSystem has counted the value down.
        tower.Entity.Get<Speed>().value = _staticData.Tuning.ReloadAfterPurchase;
        platform.Tower = tower;
        tower.PlacedPlatformdID = platform.index;

        // The charge is read before the price goes up: at a price of 10 the event carries -10 and
        // the next tower costs 11.
        _world.NewEntity().Get<GoldEvent>().value = -_playerData.Data.TowerGold;
        _playerData.Data.TowerGold = Balance.Add(_playerData.Data.TowerGold, 1);
        _world.NewEntity().Get<EventSave>();
    }
}

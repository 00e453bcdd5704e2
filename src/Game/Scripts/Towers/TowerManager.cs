/*
 * Collects selected towers in a per-run list until their number reaches maxCountMerge, then merges
 * or drops them. Two towers of one type give a next-level tower that takes over the second one's
 * platform, while the first one's platform becomes free. Select returns true only when a merge
 * took place.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>A small registry for merging by selecting two towers one after the other.</summary>
public static class TowerManager
{
    private static readonly RunState<List<Tower>> Selected = new(static () => new List<Tower>());
    private static readonly RunState<int> MergeCount = new(static () => 2);

    public static List<Tower> Towers => Selected.Value;

    /// <summary>
    /// Select reads the first two entries once the count equals this, so it must be at least 2.
    /// </summary>
    public static int maxCountMerge
    {
        get => MergeCount.Value;
        set => MergeCount.Value = value;
    }

    public static bool Select(Tower tower)
    {
        // A last-level tower or one already in the list is refused: the highlights go out, but the
        // list keeps its entries.
        if (tower.TowerData.NextLevelTower is null || Towers.Contains(tower))
        {
            Tower.RaiseTowerUnSelect();
            return false;
        }
        Towers.Add(tower);
        if (Towers.Count != maxCountMerge) return false;
        var first = Towers[0];
        var second = Towers[1];
        // On a type mismatch both selections are dropped, so the second tower does not become the
        // first of a new pair.
        if (!ReferenceEquals(first.TowerData, second.TowerData))
        {
            Clear();
            return false;
        }

        var p = second.Transform.Position;
        // PlatformOf returns a reference, so this assignment changes the stored component and not
        // a copy.
        ref var firstPlatform = ref PlatformOf(first);
        firstPlatform.Tower = null!;

        var sceneData = ServiceRegistry.Get<SceneData>();
        if (sceneData?.ParticleLevelUp is { } levelUp)
        {
            levelUp.Transform.Position = p;
            levelUp.Play();
        }

        var merged = GameObject.Instantiate(first.TowerData.NextLevelTower!.TowerPrefab, p, Quaternion.Identity);
        merged.Init();
        merged.Entity.Get<Speed>().value = 0.3f;
        // The platform link has to be copied while the second tower's entity is still alive, thus
        // before DestroyTowers.
        if (second.Entity.IsAlive() && second.Entity.Has<PlacePlatform>())
            merged.Entity.Get<PlacePlatform>() = second.Entity.Get<PlacePlatform>();
        merged.PlacedPlatformdID = second.PlacedPlatformdID;
        ref var secondPlatform = ref PlatformOf(second);
        secondPlatform.Tower = merged;

        DestroyTowers();
        Clear();
        return true;
    }

    // Towers record their platform in PlacePlatform when it was set, else by index.
    private static ref Platform PlatformOf(Tower tower)
    {
        if (tower.Entity.IsAlive() && tower.Entity.Has<PlacePlatform>())
        {
            var platformEntity = tower.Entity.Get<PlacePlatform>().PlatformEntity;
            if (platformEntity.IsAlive()) return ref platformEntity.Get<Platform>();
        }
        var world = ServiceRegistry.Get<World>() ?? throw new InvalidOperationException("no level world is registered");
        // The tower's platform number is used as a filter row here, so the rows must stand in
        // platform index order.
        return ref world.GetFilter<Filter<Platform>>().Get1(tower.PlacedPlatformdID);
    }

    /// <summary>Destroys every registered tower with its bullets.</summary>
    public static void DestroyTowers()
    {
        foreach (var tower in Towers)
        {
            foreach (var bullet in tower.Bullets)
            {
                if (bullet.Entity.IsAlive()) bullet.Entity.Destroy();
                GameObject.Destroy(bullet.GameObject);
            }
            if (tower.Entity.IsAlive()) tower.Entity.Destroy();
            GameObject.Destroy(tower.GameObject);
        }
    }

    public static void Clear()
    {
        Tower.RaiseTowerUnSelect();
        Towers.Clear();
    }
}

/*
 * Looks straight down from the held tower each frame with a sphere cast and picks one of three
 * outcomes. A twin below gets the marker while the pointer is held, a release over a twin that has
 * a next type goes to Merge, and everything else goes to Release, which acts only on the release
 * frame. Both endings raise the unselect event and hide the marker.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// The drop step for the held tower: shows the merge marker over a twin, merges two twins on
/// release, and otherwise returns the tower to its place (asking to move it if it was dropped on
/// a platform). Runs in every game state.
/// </summary>
public sealed class TowerMergeSystem : IRunSystem
{
    public const float CastRadius = 0.3f;

    private Filter<TowerRef, SelectTower> _towerSelectFilter = null!;
    private Filter<Platform> _platformFilter = null!;
    private SceneData _sceneData = null!;
    private World _world = null!;

    public void Run()
    {
        foreach (var row in _towerSelectFilter.Rows())
        {
            var held = row.Get1().value;
            var entity = row.Entity;
            bool released = Input.GetPointerUp();

            if (Physics.SphereCast(held.Transform.Position, CastRadius, -Vector3.UnitY, out var hit))
            {
                var partner = hit.Transform.GetComponent<Tower>();
                if (partner is null)
                {
                    _sceneData.ParticleSelect.SetActive(false);
                }
                else if (ReferenceEquals(partner.TowerData, held.TowerData) && !ReferenceEquals(partner, held))
                {
                    if (!released)
                    {
                        _sceneData.ParticleSelect.Transform.Position = partner.Transform.Position - new Vector3(0, 0.2f, 0);
                        _sceneData.ParticleSelect.SetActive(true);
                        continue;
                    }
                    // Twins of the last type have nothing to merge into, so they fall through to
                    // Release and the held tower goes back.
                    if (held.TowerData.NextLevelTower is not null)
                    {
                        Merge(held, partner);
                        continue;
                    }
                }
            }
            Release(held, entity, released);
        }
    }

    private void Release(Tower held, Entity entity, bool released)
    {
        if (!released) return;
        Tower.RaiseTowerUnSelect();
        _sceneData.ParticleSelect.SetActive(false);
        entity.Del<SelectTower>();
        if (InputSystem.CastPointer(out var hit) && hit.Transform.GameObject.CompareTag(Platform.Tag))
        {
            // Only a request is posted: the tower still returns to BasicPosition below, and moving
            // it is left to whoever handles CheckPlatformFree.
            ref var request = ref _world.NewEntity().Get<CheckPlatformFree>();
            request.Tower = held;
            request.Platform = hit.Transform;
        }
        held.GameObject.Layer = held.LayerTake;
        held.Transform.Position = held.BasicPosition;
    }

    private void Merge(Tower held, Tower partner)
    {
        var p = partner.Transform.Position;
        var merged = GameObject.Instantiate(held.TowerData.NextLevelTower!.TowerPrefab, p, Quaternion.Identity);
        merged.Init();
        merged.Entity.Get<Speed>().value = 0.3f;
        // PlacedPlatformdID serves as a row position here, so platform rows must stand in index
        // order. With the held tower from 2 dropped on 5, platform 2 becomes free and platform 5
        // gets the merged tower, which takes over the 5.
        _platformFilter.Get1(held.PlacedPlatformdID).Tower = null!;
        _platformFilter.Get1(partner.PlacedPlatformdID).Tower = merged;
        merged.PlacedPlatformdID = partner.PlacedPlatformdID;
        _sceneData.ParticleSelect.SetActive(false);
        Tower.RaiseTowerUnSelect();
        // Destroying the held entity takes its SelectTower along, which ends the drag without a
        // separate Del.
        held.Remove();
        partner.Remove();
    }
}

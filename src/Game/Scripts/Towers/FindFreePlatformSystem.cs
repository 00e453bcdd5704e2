/*
 * Serves each CheckPlatformFree request by resolving the platform object to an index and, if no
 * tower is recorded there, updating both platforms and the tower's position and index together.
 * The request entity is destroyed whatever the outcome, so a drop is never retried.
 */
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Carries out a drop onto a platform: the tower moves there when the platform is free. The last system of the frame.</summary>
public sealed class FindFreePlatformSystem : IRunSystem
{
    private Filter<CheckPlatformFree> _findEventFilter = null!;
    private Filter<Platform> _filterPlatform = null!;

    public void Run()
    {
        foreach (var row in _findEventFilter.Rows())
        {
            ref var request = ref row.Get1();
            var tower = request.Tower;
            // Both indexes address rows of the platform filter, so with 10 platforms an index of
            // 10 is refused.
            if (!Placement.TryPlatformIndex(request.Platform.GameObject, out int k)
                || k >= _filterPlatform.Count || tower.PlacedPlatformdID < 0 || tower.PlacedPlatformdID >= _filterPlatform.Count)
            {
                Log.Warning($"Dropped on '{request.Platform.GameObject.Name}', which is not a platform of this level");
            }
            else
            {
                ref var target = ref _filterPlatform.Get1(k);
                if (target.Tower is null)
                {
                    // The old platform has to be released, or it would still count as occupied for
                    // later drops.
                    _filterPlatform.Get1(tower.PlacedPlatformdID).Tower = null!;
                    target.Tower = tower;
                    tower.Transform.Position = Placement.OnPlatform(target.Transform, tower.Transform);
                    tower.UpdateBasicPosition();
                    tower.PlacedPlatformdID = target.index;
                }
            }
            row.Entity.Destroy();
        }
    }
}

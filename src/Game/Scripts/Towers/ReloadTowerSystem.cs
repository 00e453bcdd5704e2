using MergeLine.Ecs;

namespace MergeLine.Scripts;

/// <summary>Counts down the reload of towers that are not frozen; a tower is ready once its Speed is gone.</summary>
public sealed class ReloadTowerSystem : IRunSystem
{
    private Filter<TowerRef, Speed>.Exclude<FreezeEvent> _towersFilter = null!;
    private RuntimeData _runtimeData = null!;

    public void Run()
    {
        foreach (var row in _towersFilter.Rows())
        {
            ref var speed = ref row.Get2();
            speed.value -= _runtimeData.dt;
            if (speed.value <= 0f) row.Entity.Del<Speed>();
        }
    }
}

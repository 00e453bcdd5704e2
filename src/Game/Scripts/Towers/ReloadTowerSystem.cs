using MergeLine.Ecs;

namespace MergeLine.Scripts;

/// <summary>Counts down the reload of towers that are not frozen; a tower is ready once its Speed is gone.</summary>
public sealed class ReloadTowerSystem : IRunSystem
{
    private Filter<TowerRef, Speed>.Exclude<FreezeEvent> _towersFilter = null!;
    private RuntimeData _runtimeData = null!;

    public void Run()
    {
        foreach (int i in _towersFilter)
        {
            ref var speed = ref _towersFilter.Get2(i);
            speed.value -= _runtimeData.dt;
            if (speed.value <= 0f) _towersFilter.GetEntity(i).Del<Speed>();
        }
    }
}

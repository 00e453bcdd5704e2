using MergeLine.Ecs;

namespace MergeLine.Scripts;

/// <summary>Counts down the freeze put on the towers when a boss comes in.</summary>
public sealed class FreezeTowerSystem : IRunSystem
{
    private Filter<TowerRef, FreezeEvent> _towersFilter = null!;
    private RuntimeData _runtimeData = null!;

    public void Run()
    {
        foreach (int i in _towersFilter)
        {
            ref var freeze = ref _towersFilter.Get2(i);
            freeze.value -= _runtimeData.dt;
            if (freeze.value <= 0f) _towersFilter.GetEntity(i).Del<FreezeEvent>();
        }
    }
}

using MergeLine.Ecs;

namespace MergeLine.Scripts;

/// <summary>Counts down the freeze put on the towers when a boss comes in.</summary>
public sealed class FreezeTowerSystem : IRunSystem
{
    private Filter<TowerRef, FreezeEvent> _towersFilter = null!;
    private RuntimeData _runtimeData = null!;

    public void Run()
    {
        foreach (var row in _towersFilter.Rows())
        {
            ref var freeze = ref row.Get2();
            freeze.value -= _runtimeData.dt;
            if (freeze.value <= 0f) row.Entity.Del<FreezeEvent>();
        }
    }
}

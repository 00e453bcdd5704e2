using MergeLine.Ecs;

namespace MergeLine.Scripts;

/// <summary>Ends flights that last longer than the bullet lifetime, without damage.</summary>
public sealed class BulletLifeCycleSystem : IRunSystem
{
    private Filter<BulletRef, LifeCycle> _bulletFilter = null!;
    private RuntimeData _runtimeData = null!;

    public void Run()
    {
        foreach (var row in _bulletFilter.Rows())
        {
            ref var life = ref row.Get2();
            life.value -= _runtimeData.dt;
            if (life.value <= 0f) row.Get1().value.EndFlight();
        }
    }
}

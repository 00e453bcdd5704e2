using MergeLine.Ecs;

namespace MergeLine.Scripts;

/// <summary>Ends flights that last longer than the bullet lifetime, without damage.</summary>
public sealed class BulletLifeCycleSystem : IRunSystem
{
    private Filter<BulletRef, LifeCycle> _bulletFilter = null!;
    private RuntimeData _runtimeData = null!;

    public void Run()
    {
        foreach (int i in _bulletFilter)
        {
            ref var life = ref _bulletFilter.Get2(i);
            life.value -= _runtimeData.dt;
            if (life.value <= 0f) _bulletFilter.Get1(i).value.EndFlight();
        }
    }
}

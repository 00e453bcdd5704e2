using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Resolves bullet contacts: an enemy gets a hit with the bullet's damage and the flight ends; anything else lets it fly on.</summary>
public sealed class BulletTriggerSystem : IRunSystem
{
    private Filter<BulletRef, OnTriggerEnter> _bulletFilter = null!;

    public void Run()
    {
        foreach (var row in _bulletFilter.Rows())
        {
            var touched = row.Get2().value;
            if (touched is null || touched.IsDestroyed) continue;
            var enemy = touched.GetComponentInParent<Enemy>();
            if (enemy is null || enemy.IsDestroyed || enemy.GameObject.IsDestroyed) continue;
            if (enemy.Entity.IsAlive())
                enemy.Entity.Get<HitEvent>().value = row.Entity.Get<Damage>().value;
            row.Get1().value.EndFlight();
        }
    }
}

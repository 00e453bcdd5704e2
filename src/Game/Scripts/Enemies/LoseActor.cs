using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The losing line: the first enemy that walks into its trigger volume loses the level.</summary>
public sealed class LoseActor : SceneScript
{
    /// <summary>The centre of the explosion that blows the towers away.</summary>
    public Transform Point = null!;

    protected override void OnTriggerEnter(Collider other)
    {
        var enemy = other.GetComponentInParent<Enemy>();
        if (enemy is null) return;
        if (enemy is EnemyBoss boss && !ReferenceEquals(other, boss.TriggerCollider)) return;
        var world = ServiceRegistry.Get<World>();
        if (world is null || world.IsDestroyed) return;
        GameObject.SetActive(false);
        world.NewEntity().Get<LoseEvent>().point = Point;
    }
}

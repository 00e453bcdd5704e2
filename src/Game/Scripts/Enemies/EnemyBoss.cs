using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The level's boss: waits inactive in the scene until the last regular enemy of a boss wave dies.</summary>
public sealed class EnemyBoss : Enemy
{
    public Animator AnimatorModel = null!;
    /// <summary>Milliseconds between waking and becoming an entity.</summary>
    public int DelayInit;
    public int HasSpawn = Animator.StringToHash("Spawn");
    public int HasMove = Animator.StringToHash("Move");
    /// <summary>The only collider of the boss that counts at the losing line.</summary>
    public Collider TriggerCollider = null!;

    protected override void InitComponent()
    {
        base.InitComponent();
        Entity.Get<Boss>().value = this;
        Entity.Get<Direction>().value = new Vector3(0, 0, -1);
    }

    /// <summary>Wakes the boss: shows it, plays "Spawn", and after DelayInit ms makes it an entity that walks.</summary>
    public void Spawn() => SpawnSequence().Forget("waking the boss");

    private async Task SpawnSequence()
    {
        var world = ServiceRegistry.Get<World>();
        GameObject.SetActive(true);
        Animator.Play(HasSpawn, 0, 0f);
        await Awaitable.Delay(DelayInit);
        // The level may have been left while the boss was rising.
        if (IsDestroyed || GameObject.IsDestroyed || world is null || world.IsDestroyed) return;
        Init();
        Animator.CrossFade(HasMove, 3f, 0);
    }
}

using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Ready towers fire at the nearest enemy within reach (squared distance below 100).</summary>
public sealed class CheckTowerDistanceSystem : IRunSystem
{
    private Filter<TowerRef>.Exclude<Speed> _towersFilter = null!;
    private Filter<EnemyRef> _enemiesFilter = null!;
    private StaticData _staticData = null!;
    public float range = 100f;
    public int HasAttack = Animator.StringToHash("TowerAttack");

    public void Run()
    {
        // The shot looks for the nearest enemy within reach itself, and fires only when there is one.
        foreach (var row in _towersFilter.Rows()) FindEnemy(row.Get1().value, row.Entity);
    }

    /// <summary>The shot: choose the nearest enemy, play the attack, send a pooled bullet along the line to it, start reloading.</summary>
    public void FindEnemy(Tower tower, Entity towerEntity)
    {
        float best = range;
        Enemy? chosen = null;
        var offset = Vector3.Zero;
        var tp = tower.Transform.Position;
        foreach (var row in _enemiesFilter.Rows())
        {
            var enemy = row.Get1().value;
            var d = enemy.Transform.Position - tp;
            float sq = (d.X * d.X + d.Y * d.Y) + d.Z * d.Z;
            if (sq < best)
            {
                chosen = enemy;
                best = sq;
                offset = d;
            }
        }
        if (chosen is null) return;

        tower.Animator.Play(HasAttack, 0, 0f);
        tower.Source.Play();

        var bullet = tower.GetPool();
        // A bullet still flying when the pool runs dry ends that flight before it is fired again.
        if (bullet.Entity.IsAlive()) bullet.Entity.Destroy();
        bullet.Transform.Position = tower.PosBulletCreate.Position;
        // Shown first: effects on a hidden object ignore Play, so an idle bullet's first flight had no trail.
        bullet.GameObject.SetActive(true);
        foreach (var o in bullet.Object) o.SetActive(true);
        bullet.Enabled = true;
        foreach (var p in bullet.Particle) p.Play();
        bullet.Init();
        bullet.Transform.LookAt(chosen.ParticlePoint.Position);
        float len = offset.Length();
        bullet.Entity.Get<Direction>().value = len > 0.00001f ? offset / len : Vector3.Zero;
        bullet.Entity.Get<LifeCycle>().value = _staticData.bulletLifeCycle;
        towerEntity.Get<Target>().value = chosen.Transform;
        towerEntity.Get<Speed>().value = tower.TowerData.delay;
    }
}

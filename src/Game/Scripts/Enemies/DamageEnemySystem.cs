/*
 * Works through the entities that carry a HitEvent: the hit is scaled by the attack upgrade, taken
 * off Health, and shown through the property block that Init puts into RuntimeData. Survivors lose
 * their HitEvent here. The dead keep theirs and gain a DiedEvent, by which DiedEnemySystem, later
 * in the same pipeline, finds and removes them.
 */
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Turns hits into lost health with the attack upgrade applied, fills the health bar, and kills with a gold reward.</summary>
public sealed class DamageEnemySystem : IInitSystem, IRunSystem
{
    private Filter<EnemyRef, Health, HitEvent> _filter = null!;
    private BoxSave _playerData = null!;
    private SceneData _sceneData = null!;
    private StaticData _staticData = null!;
    private RuntimeData _runtimeData = null!;
    private World _world = null!;
    private readonly int _fill = Shader.PropertyToID("_Fill");

    public void Init() => _runtimeData.block = new MaterialPropertyBlock();

    public void Run()
    {
        var data = _playerData.Data;
        foreach (var row in _filter.Rows())
        {
            var enemy = row.Get1().value;
            // Taken by ref so that the subtraction lands in the stored component and not in a
            // copy.
            ref var health = ref row.Get2();
            var entity = row.Entity;
            // A hit of 10 at factor 1.5 takes 15: health 40 of 40 drops to 25 and the bar's fill
            // to 0.625.
            float damage = row.Get3().value * Step(_staticData.multiplyDamage, data.LevelAttack).value;
            health.value -= damage;

            _runtimeData.block.SetFloat(_fill, health.value / enemy.EnemyData.health);
            enemy.MyRender.SetPropertyBlock(_runtimeData.block);
            if (!enemy.Bar.ActiveSelf) enemy.Bar.SetActive(true);

            if (health.value <= 0f)
            {
                var blood = Pick(_sceneData.BloodsParticle);
                if (blood is not null)
                {
                    blood.Transform.Position = enemy.ParticlePoint.Position;
                    blood.Play();
                }
                if (enemy is EnemyBoss)
                {
                    // No Pos is set and no gold is posted for the boss.
                    entity.Get<DiedEvent>();
                }
                else
                {
                    entity.Get<DiedEvent>().Pos = enemy.Transform.Position;
                    // The cast drops the fraction: a factor of 1.25 on a reward of 5 pays 6.
                    _world.NewEntity().Get<GoldEvent>().value = (int)(Step(_staticData.multiplyGoold, data.LevelGoold).value * _staticData.Tuning.KillReward);
                }
            }
            else
            {
                var spark = Pick(_sceneData.HitParticle);
                if (spark is not null)
                {
                    spark.Transform.LocalScale = enemy.Transform.LocalScale;
                    spark.Transform.Position = enemy.ParticlePoint.Position;
                    spark.Transform.LookAt(enemy.Transform.Position);
                    spark.Play();
                }
                // Without this the same hit would be taken off again in the next frame.
                entity.Del<HitEvent>();
            }
        }
    }

    // A saved level beyond a table that designers later shortened reads the table's last step.
    private static Multiplier Step(MultiplyerSO table, int level) =>
        table.Multiplies[Math.Clamp(level, 0, table.Multiplies.Length - 1)];

    /// <summary>
    /// An empty pool gives null, and the callers then skip the effect.
    /// </summary>
    private static ParticleSystem? Pick(ParticleSystem[] pool) =>
        pool.Length == 0 ? null : pool[Rand.Range(0, pool.Length)];
}

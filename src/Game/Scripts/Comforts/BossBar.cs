/*
 * Polls the scene's boss every frame, showing Bar only while its entity lives and has Health, and
 * fills it with current health over EnemyData.health.
 */
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The boss's health on screen while it walks.</summary>
public sealed class BossBar : SceneScript
{
    public GameObject Bar = null!;
    public Image Fill = null!;

    protected override void Update()
    {
        var boss = ServiceRegistry.Get<SceneData>()?.EnemyBoss;
        bool alive = boss is not null && !boss.IsDestroyed && boss.Entity.IsAlive() && boss.Entity.Has<Health>();
        if (Bar.ActiveSelf != alive) Bar.SetActive(alive);
        // Clamping keeps health below zero at an empty bar.
        if (alive) Fill.FillAmount = MathX.Clamp01(boss!.Entity.Get<Health>().value / boss.EnemyData.health);
    }
}

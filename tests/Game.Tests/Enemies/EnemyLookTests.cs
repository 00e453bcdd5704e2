/*
 * Checks what the model renderer shows after a hit and after a boss's defeat, while the rules' own
 * data goes on as before. Enemies stand still by way of EnemyKit's tweaks, Hit leaves the damage
 * on the entity, and the following Step applies it. The flash test measures a fade in whole
 * frames; the boss test takes a snapshot just after the fatal hit and compares it a second later.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;
using static MergeLine.Game.Tests.Enemies.EnemyKit;

namespace MergeLine.Game.Tests.Enemies;

/// <summary>How enemies look as the rules treat them: drawing only, read from what the rules already record.</summary>
public class EnemyLookTests
{
    private static readonly Vector3 Spot = new(0f, 0f, 12f);

    private static ModelRenderer ModelOf(Enemy enemy) => enemy.Transform.Find("Model")!.GetComponent<ModelRenderer>()!;

    [Theory]
    [InlineData(Walker)]
    [InlineData(Runner)]
    [InlineData(Tank)]
    [InlineData(Caster)]
    public void EveryHitThatLeavesAnEnemyStandingFlashesItsModelForItsFlashSeconds(string type)
    {
        using var game = new GameHost(tweak: StandStill).Boot();
        var enemy = Place(game, type, Spot);
        var model = ModelOf(enemy);
        float health = enemy.Entity.Get<Health>().value;
        // Gives the baseline: an enemy that has not been hit shows no flash.
        game.Step(2);
        Assert.Equal(0f, model.Flash);
        Assert.True(model.FlashSeconds > 0f);

        Hit(enemy, 1f);
        game.Step();

        // Proves that the hit was applied and that the enemy survived it, so the flash below
        // belongs to a hit and not to a death.
        Assert.Equal(health - 1f, enemy.Entity.Get<Health>().value);
        Assert.Equal(1f, model.Flash);
        // Seconds rounds up to whole frames, so a flash of 0.12 s gets 8 frames and has time to
        // end.
        game.Step(Seconds(model.FlashSeconds));
        Assert.Equal(0f, model.Flash, 4);

        // A second hit must start again from full strength, not only the first one.
        Hit(enemy, 1f);
        game.Step();
        Assert.Equal(1f, model.Flash);
    }

    [Fact]
    public void TheDefeatedBossHoldsItsPoseAndLooksStoppedWhereItFell()
    {
        using var game = new GameHost(tweak: FirstWave(true, Walker)).Boot();
        var boss = game.Scene.EnemyBoss;
        // FirstWave has set every enemy type's speed to 0, the boss's included, so the boss needs
        // a speed again before it can reach its Move clip.
        boss.EnemyData.speed = 2f;
        var model = boss.AnimatorModel.GetComponent<ModelRenderer>()!;
        // The boss wakes only after the wave is dead, so the whole wave is killed in one frame.
        foreach (var enemy in StartWave(game)) Hit(enemy, Lethal);
        game.Step();
        Assert.Equal(("Spawn", false), (model.Clip, model.IsStopped));
        Assert.True(game.RunUntil(() => boss.Entity.IsAlive(), Seconds(3f)), "the boss never woke");
        game.Step(Seconds(0.7f));
        Assert.Equal(("Move", false), (model.Clip, model.IsStopped));
        Assert.NotEqual(Color.White, model.StoppedTint);
        Assert.True(model.StoppedSaturation < 1f);

        Hit(boss, Lethal);
        game.Step();
        // Taken after the frame that applied the fatal hit; an earlier snapshot would still show
        // the living boss.
        var pose = (model.Clip, model.ClipProgress);
        var body = (boss.Transform.Position, boss.Transform.Rotation, boss.Transform.LocalScale);
        var colliders = Colliders(boss);
        float moved = boss.Animator.NormalizedTime;
        game.Step(Seconds(1f));

        Assert.True(model.IsStopped);
        Assert.Equal(pose, (model.Clip, model.ClipProgress));
        // The body's own animator keeps going; only the model stands still, and nothing moves for it.
        Assert.True(boss.Animator.NormalizedTime > moved);
        Assert.Equal(body, (boss.Transform.Position, boss.Transform.Rotation, boss.Transform.LocalScale));
        Assert.Equal(colliders, Colliders(boss));
    }

    /// <summary>
    /// Name, enabled flag and position of each collider, in a fixed order, so comparing two lists
    /// finds one that was moved, switched off or removed.
    /// </summary>
    private static List<(string, bool, Vector3)> Colliders(Enemy boss)
    {
        var all = new List<Collider>();
        boss.GameObject.GetComponentsInChildren(all, includeInactive: true);
        return all.Select(c => (c.GameObject.Name, c.Enabled, c.Transform.Position)).ToList();
    }
}

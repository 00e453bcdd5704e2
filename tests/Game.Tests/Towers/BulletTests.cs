/*
 * Runs levels frame by frame and checks what a bullet does to an enemy and to itself: on landing,
 * when its life runs out in the air, and when its tower is merged away during the flight. Each
 * test sets up towers and an enemy through TowerField, steps the host until a tower fires, then
 * follows the bullets held in the tower's list. Expected damage is the bullet's own damage times
 * the multiplier for the player's attack level. The timings are counted in frames, so an added
 * step shifts them.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Towers;

public class BulletTests
{
    /// <summary>Records the order in which colliders touch an enemy; each contact reaches both sides together.</summary>
    private sealed class ContactLog : SceneScript
    {
        public readonly List<Collider> Touched = new();
        protected internal override void OnTriggerEnter(Collider other) => Touched.Add(other);
    }

    /// <summary>
    /// A landed bullet has lost its entity and is switched off part by part, while its game object
    /// stays active. Checking the entity alone would not show that the visuals and particles have
    /// stopped.
    /// </summary>
    private static bool Landed(Bullet b) => !b.Entity.IsAlive() && b.GameObject.ActiveSelf && !b.Enabled
        && b.Object.All(o => !o.ActiveSelf) && b.Particle.All(p => !p.IsPlaying);

    private static float HealthOf(Enemy enemy) => enemy.Entity.Get<Health>().value;

    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    public void TwoBulletsOnOneEnemyInAFrameDealTheLaterOnesDamageOnly(int firstType, int laterType)
    {
        using var game = TowerField.Open([]);
        // One physics step per frame, so both contacts start in the step before one pipeline run.
        game.Host.FrameTime = TimeState.FixedStep;
        var first = game.MakeTower(firstType, new Vector3(-3f, 0f, 6f));
        var later = game.MakeTower(laterType, new Vector3(3f, 0f, 6f));
        var enemy = game.MakeEnemy(new Vector3(0f, 0f, 12f));
        var contacts = enemy.GameObject.AddComponent<ContactLog>();
        float health = HealthOf(enemy);
        game.Step();
        var a = first.Bullets[0];
        var b = later.Bullets[0];
        Assert.True(a.Entity.IsAlive() && b.Entity.IsAlive());

        // Into the enemy's body together, apart from each other; the contact sweep meets the lower x first.
        var e = enemy.Transform.Position;
        a.Transform.Position = e + new Vector3(-0.3f, 0.2f, 0f);
        b.Transform.Position = e + new Vector3(0.3f, 0.9f, 0f);
        game.Step();

        // The contact order is checked first because the damage below depends on it: b has to be
        // the later contact for its damage to be the expected one.
        Assert.Equal(new[] { a.GetComponent<Collider>(), b.GetComponent<Collider>() }, contacts.Touched);
        float multiplier = game.Static.multiplyDamage.Multiplies[game.Data.LevelAttack].value;
        Assert.Equal(health - b.BulletData.damage * multiplier, HealthOf(enemy), 3);
        // With equal damages the health check could not tell which of the two bullets had counted.
        Assert.NotEqual(a.BulletData.damage, b.BulletData.damage);
        Assert.True(Landed(a) && Landed(b));
    }

    [Fact]
    public void ABulletWhoseLifetimeEndsInMidAirDealsNothing()
    {
        using var game = TowerField.Open([], tweak: c => GameHost.StaticDataOf(c).bulletLifeCycle = 0.1f);
        var tower = game.MakeTower(1, new Vector3(0f, 0f, 6f));
        var enemy = game.MakeEnemy(new Vector3(0f, 0f, 15f));
        float health = HealthOf(enemy);
        game.Step();
        var bullet = tower.Bullets[0];
        var muzzle = bullet.Transform.Position;

        // The life is still whole after the shot frame, so five more frames use 5/60 = 0.083 s of
        // the 0.1 s, and the next two pass the end at 7/60 = 0.117 s.
        game.Step(5);
        Assert.True(bullet.Entity.IsAlive());
        game.Step(2);
        Assert.True(Landed(bullet));
        // Ended a tenth of a second out: 1.5 units at 15 per second, far short of the enemy.
        Assert.InRange(Vector3.Distance(muzzle, bullet.Transform.Position), 1.2f, 1.8f);

        // Long enough for the tower to fire again, with the later bullets falling short too. The
        // tower still stands, so its spent bullets must be kept.
        game.Step(150);
        Assert.Equal(health, HealthOf(enemy));
        Assert.True(game.ShotsOf(tower) >= 2);
        Assert.All(tower.Bullets, b => Assert.False(b.GameObject.IsDestroyed));
    }

    [Fact]
    public void ABulletOfAMergedTowerStillHitsAndIsGoneASecondAfterLanding()
    {
        using var game = TowerField.Playing([(0, 1), (3, 1)]);
        var held = game.StandingOn(0);
        var twin = game.StandingOn(3);
        // In reach of the tower on platform 0 only, and so never of the merged tower on platform 3.
        var enemy = game.MakeEnemy(new Vector3(-5f, 0f, 10f));
        float health = HealthOf(enemy);
        game.Step();
        var flying = held.Bullets[0];
        // The first bullet of the tower on platform 0 is in the air; the rest of its bullets and
        // those of the other tower have no live entity.
        var idle = held.Bullets.Skip(1).Concat(twin.Bullets).ToArray();
        Assert.True(flying.Entity.IsAlive());
        Assert.All(idle, b => Assert.False(b.Entity.IsAlive()));

        game.Press(game.ScreenOfTower(held));
        game.MoveTo(game.ScreenOfTower(twin), 12);
        game.Release(game.ScreenOfTower(twin));
        Assert.True(held.GameObject.IsDestroyed && twin.GameObject.IsDestroyed);
        Assert.Equal(2, game.StandingOn(3).TowerData.Id);
        Assert.True(flying.Entity.IsAlive(), "the merge ended the flight");

        Assert.True(game.RunUntil(() => !flying.Entity.IsAlive(), 120));
        float multiplier = game.Static.multiplyDamage.Multiplies[game.Data.LevelAttack].value;
        Assert.Equal(health - flying.BulletData.damage * multiplier, HealthOf(enemy), 3);
        Assert.True(Landed(flying));

        // The second is counted from the landing: at 58 frames (0.97 s) the bullet must still
        // exist, and at 61 frames (1.02 s) it must be gone.
        game.Step(58);
        Assert.False(flying.GameObject.IsDestroyed);
        game.Step(3);
        Assert.True(flying.GameObject.IsDestroyed);
        game.Step(60);
        // Bullets that were not in flight at the merge stay undestroyed although both their towers
        // are gone.
        Assert.All(idle, b => Assert.False(b.GameObject.IsDestroyed));
        Assert.Equal(health - flying.BulletData.damage * multiplier, HealthOf(enemy), 3);
    }
}

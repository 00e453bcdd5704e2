/*
 * Checks what a hit does to health, health bar, gold and particles. The tweak passed to GameHost
 * edits enemy health and upgrade tables before boot, and the upgrade levels are set on game.Data
 * afterwards. Hit then queues the damage on a standing enemy, and the next Step applies it, scaled
 * by the attack table; a kill pays gold scaled by the gold table.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;
using static MergeLine.Game.Tests.Enemies.EnemyKit;

namespace MergeLine.Game.Tests.Enemies;

public class DamageTests
{
    private static readonly Vector3 Spot = new(0f, 0f, 12f);

    /// <summary>
    /// 15 × 1.5 = 22.5 pays 22, and 15 × 1.99 = 29.85 pays 29 where rounding would give 30.
    /// </summary>
    [Theory]
    [InlineData(0, 1.0f, 15)]
    [InlineData(3, 1.5f, 22)]
    [InlineData(10, 2.0f, 30)]
    [InlineData(5, 1.99f, 29)]
    public void AKillPaysFifteenGoldTimesTheGoldUpgradeTruncated(int goldLevel, float factor, int reward)
    {
        using var game = new GameHost(tweak: c =>
        {
            StandStill(c);
            // Only the entry at the tested level is changed, so the reward shows that the level is
            // used as the index directly, with level 0 reading entry 0.
            Table(c, "Gold").Multiplies[goldLevel].value = factor;
        }).Boot();
        game.Data.LevelGoold = goldLevel;
        int coins = game.Data.Coins;

        Hit(Place(game, Walker, Spot), Lethal);
        game.Step();

        Assert.Equal(coins + reward, game.Data.Coins);
        Assert.Equal((coins + reward).ToString(), game.Ui.MenuScreen.Coins.Value);
        Assert.Equal((coins + reward).ToString(), game.Ui.GameScreen.Coins.Value);
    }

    /// <summary>
    /// 32 × 1.25 is exactly 40 and kills, so zero health counts as dead. 31.9 × 1.25 = 39.875
    /// leaves 0.125 and the enemy lives.
    /// </summary>
    [Theory]
    [InlineData(40f, 1.0f, true)]
    [InlineData(32f, 1.25f, true)]
    [InlineData(39.5f, 1.0f, false)]
    [InlineData(31.9f, 1.25f, false)]
    public void AHitScaledByTheAttackUpgradeKillsWhenHealthReachesZero(float damage, float attack, bool dies)
    {
        const float full = 40f;
        using var game = new GameHost(tweak: c =>
        {
            StandStill(c);
            Type(c, Walker).health = full;
            Table(c, "Attack").Multiplies[2].value = attack;
        }).Boot();
        game.Data.LevelAttack = 2;
        int coins = game.Data.Coins;
        var enemy = Place(game, Walker, Spot);

        Hit(enemy, damage);
        game.Step();

        Assert.Equal(dies, enemy.GameObject.IsDestroyed);
        Assert.Equal(dies, game.Data.Coins > coins);
        if (dies) return;
        // For a hit of 39.5 this is 0.5 health, and the bar is filled to 0.5 / 40 = 0.0125.
        float left = full - damage * attack;
        Assert.Equal(left, enemy.Entity.Get<Health>().value, 4);
        Assert.Equal(left / full, enemy.MyRender.Fill, 4);
        // The hit is spent: a second frame takes nothing more.
        Assert.False(enemy.Entity.Has<HitEvent>());
        game.Step();
        Assert.Equal(left, enemy.Entity.Get<Health>().value, 4);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(Lethal)]
    public void AnInactiveBarIsShownByTheFirstHitAlsoWhenThatHitKills(float damage)
    {
        using var game = new GameHost(tweak: c =>
        {
            StandStill(c);
            Type(c, Walker).health = 40f;
        }).Boot();
        var enemy = Place(game, Walker, Spot);
        Assert.False(enemy.Bar.ActiveSelf);

        Hit(enemy, damage);
        game.Step();

        Assert.Equal(damage >= 40f, enemy.GameObject.IsDestroyed);
        // Holds for the destroyed enemy as well: the bar is switched on before the death is dealt
        // with or along with it, not skipped.
        Assert.True(enemy.Bar.ActiveSelf);
    }

    [Fact]
    public void ASavedUpgradeBeyondAShortenedTableReadsItsLastStep()
    {
        const float full = 100f;
        using var game = new GameHost(tweak: c =>
        {
            StandStill(c);
            Type(c, Walker).health = full;
            var attack = Table(c, "Attack");
            // Three entries remain, so the last index is 2. The saved level 7 must read that one,
            // and gold level 12 must read index 1 of its two entries, instead of running past the
            // end.
            attack.Multiplies = attack.Multiplies[..3];
            attack.Multiplies[2].value = 2f;
            var gold = Table(c, "Gold");
            gold.Multiplies = gold.Multiplies[..2];
            gold.Multiplies[1].value = 2f;
        }).Boot();
        game.Data.LevelAttack = 7;
        game.Data.LevelGoold = 12;
        int coins = game.Data.Coins;
        var hurt = Place(game, Walker, Spot);
        var killed = Place(game, Walker, Spot + new Vector3(3f, 0f, 0f));

        Hit(hurt, 10f);
        Hit(killed, Lethal);
        game.Step();

        // The last attack step doubles 10 to 20, which leaves 80 of 100.
        Assert.Equal(full - 10f * 2f, hurt.Entity.Get<Health>().value, 4);
        // Only the killed enemy pays: 15 × 2 = 30.
        Assert.Equal(coins + 30, game.Data.Coins);
    }

    [Fact]
    public void TheFirstHitShowsTheBarAndEachBarKeepsItsOwnFill()
    {
        using var game = new GameHost(tweak: c =>
        {
            StandStill(c);
            Type(c, Walker).health = 40f;
        }).Boot();
        // Two enemies of one type, so a fill stored per type and not per enemy would show up as
        // both bars changing together.
        var a = Place(game, Walker, new Vector3(-2f, 0f, 12f));
        var b = Place(game, Walker, new Vector3(2f, 0f, 12f));
        Assert.False(a.Bar.ActiveSelf);
        Assert.False(b.Bar.ActiveSelf);

        Hit(a, 10f);
        game.Step();
        Assert.True(a.Bar.ActiveSelf);
        Assert.False(b.Bar.ActiveSelf);
        // 10 of 40 is gone, which leaves 0.75. The later hit of 30 on the other enemy leaves that
        // one 0.25, and this value is read again to see that it stayed.
        Assert.Equal(0.75f, a.MyRender.Fill, 4);
        Assert.Contains(game.Scene.HitParticle, p => p.IsPlaying && p.Transform.Position == a.ParticlePoint.Position);

        Hit(b, 30f);
        game.Step();
        Assert.True(b.Bar.ActiveSelf);
        Assert.Equal(0.25f, b.MyRender.Fill, 4);
        Assert.Equal(0.75f, a.MyRender.Fill, 4);

        // A newcomer's set-up reads its own (empty) values into the shared block; the others keep theirs.
        var c = Place(game, Walker, new Vector3(0f, 0f, 16f));
        Assert.Equal(1f, c.MyRender.Fill);
        Assert.Equal(0.75f, a.MyRender.Fill, 4);

        // Read before the kill, because the enemy is destroyed during the Step and the blood
        // effect has to be compared with where it stood.
        var point = a.ParticlePoint.Position;
        Hit(a, Lethal);
        game.Step();
        Assert.Contains(game.Scene.BloodsParticle, p => p.IsPlaying && p.Transform.Position == point);
    }
}

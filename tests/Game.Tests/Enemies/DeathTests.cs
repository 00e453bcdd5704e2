/*
 * Follows what an enemy's death sets off: the wave count, the diamond burst, the report and save,
 * the return to the menu, the waking of a boss and the enemies a caster releases. Tests shape the
 * wave through a content tweak, start it with StartWave, then apply Lethal hits and step a frame
 * so the deaths are handled. Completion is read from Data.LevelWave, which goes up by one, and
 * from Data.Diamonds, which goes up by 20.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;
using MergeLine.Services;
using static MergeLine.Game.Tests.Enemies.EnemyKit;

namespace MergeLine.Game.Tests.Enemies;

public class DeathTests
{
    /// <summary>
    /// FirstWave returns an action, which is run on the same content before the caster's prefab is
    /// cut to two points. One enemy comes out per point, so the wave grows from 3 to 3 + 2 = 5 when
    /// the caster dies.
    /// </summary>
    private static Action<ContentStore> CasterWave => content =>
    {
        FirstWave(false, Walker, Caster, Walker)(content);
        var caster = (EnemyCaster)Type(content, Caster).PrefabEnemy;
        caster.Points = caster.Points[..2];
    };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AWaveOfThreeWithATwoPointCasterCompletesAtTheFifthDeath(bool casterDiesThird)
    {
        using var game = new GameHost(tweak: CasterWave).Boot();
        var wave = StartWave(game);
        var caster = wave.OfType<EnemyCaster>().Single();
        var walkers = wave.Where(e => e != caster).ToList();
        // The caster dies either last or first of the three, so the two extra enemies join at the
        // third death or well before it. The wave must wait for five deaths in both orders.
        var firstThree = casterDiesThird ? walkers.Append(caster) : walkers.Prepend(caster);
        int diamonds = game.Data.Diamonds;

        foreach (var enemy in firstThree)
        {
            Hit(enemy, Lethal);
            game.Step();
        }
        // A third death that brings in two more must not complete a wave that now has five.
        var released = Living(game);
        Assert.Equal(2, released.Count);
        Assert.Equal(0, game.Data.LevelWave);

        Hit(released[0], Lethal);
        game.Step();
        Assert.Equal(0, game.Data.LevelWave);
        Assert.Equal(diamonds, game.Data.Diamonds);

        Hit(released[1], Lethal);
        game.Step();
        Assert.Equal(1, game.Data.LevelWave);
        Assert.Equal(diamonds + 20, game.Data.Diamonds);
        Assert.Single(game.Analytics.Events, e => e.status == ProgressionStatus.Complete);
    }

    /// <summary>
    /// The last index in each order is the death that completes the wave: enemies 3, 2 and 0 in
    /// turn, so neither the spawn order nor the position can stand in for the hit order.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 3, 1, 0, 2 })]
    [InlineData(new[] { 2, 3, 1, 0 })]
    public void DeathsInOneFrameCountInHitOrderAndTheBurstStartsAtTheCompletingOne(int[] hitOrder)
    {
        using var game = new GameHost(tweak: FirstWave(false, Walker, Walker, Walker, Walker)).Boot();
        var wave = StartWave(game);
        // Neighbours stand 3 apart across and 6 in depth, about 6.7 units, so scatter circles of
        // radius 2 cannot overlap. Heights differ too, from 0 to 0.9, so the burst can be matched
        // to one enemy only.
        for (int k = 0; k < wave.Count; k++) wave[k].Transform.Position = new Vector3(-4.5f + 3f * k, 0.3f * k, 4f + 6f * k);
        int diamonds = game.Data.Diamonds;

        foreach (int k in hitOrder) Hit(wave[k], Lethal);
        // Taken before the Step, in which the enemy dies.
        var completing = wave[hitOrder[^1]].Transform.Position;
        game.Step();

        Assert.Equal(1, game.Data.LevelWave);
        Assert.Equal(diamonds + 20, game.Data.Diamonds);
        Assert.Single(game.Analytics.Events, e => e.status == ProgressionStatus.Complete);
        Assert.NotEmpty(game.Scene.Diamonds);
        Assert.All(game.Scene.Diamonds, d =>
        {
            Assert.True(d.GameObject.ActiveSelf);
            Assert.Equal(completing.Y, d.Position.Y, 4);
            // Measured on the ground plane, since the height is checked on its own above; the
            // small excess over 2 allows for float rounding.
            Assert.InRange(Vector2.Distance(new(d.Position.X, d.Position.Z), new(completing.X, completing.Z)), 0f, 2.0001f);
        });
    }

    [Fact]
    public void TheCompletingDeathReportsAdvancesSavesAndReturnsToTheMenuFourSecondsLater()
    {
        using var game = new GameHost(tweak: c =>
        {
            StandStill(c);
            Wave(c, 1).Monsters = new[] { Type(c, Walker) };
        });
        game.Boot();
        Progress.CurrentLevel = 2;
        game.Data.LevelWave = 1;
        var enemy = StartWave(game).Single();
        // A hit that does not kill leaves something in the block, so finding it empty after the
        // completing death means it was cleared.
        Hit(enemy, 10f);
        game.Step();
        Assert.False(game.Runtime.block.IsEmpty);
        Assert.False(PlayerPrefs.HasKey(MenuScreen.PanelActiveKey));

        Hit(enemy, Lethal);
        game.Step();
        // The report names the wave just finished, with the number LevelWave had before it moved
        // from 1 to 2.
        Assert.Contains((ProgressionStatus.Complete, "Level_2_Wave_1"), game.Analytics.Events);
        Assert.Equal(2, game.Data.LevelWave);
        Assert.Equal(2, SaveFile(game).GetProperty("LevelWave").GetInt32());
        Assert.Equal(1, PlayerPrefs.GetInt(MenuScreen.PanelActiveKey));
        Assert.True(game.Runtime.block.IsEmpty);
        Assert.True(game.Ui.MenuScreen._levelObjectActive[2].GameObject.ActiveSelf);

        // The burst plays for four seconds before the menu returns.
        game.Step(Seconds(4f) - 2);
        Assert.Equal(GameState.Playing, game.Runtime.GameState);
        Assert.False(game.Ui.MenuScreen.GameObject.ActiveSelf);
        // The game was still playing two frames short of four seconds. Four more frames are
        // allowed, so the return may miss the mark by about two frames either way.
        Assert.True(game.RunUntil(() => game.Runtime.GameState == GameState.Before, 4));
        Assert.True(game.Ui.MenuScreen.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Runs through the boss wave in order: the ordinary deaths wake the boss without completing
    /// the wave, the boss rises for a set time and cannot be hurt, then it walks and takes damage,
    /// and its own death completes the wave. Frame counts carry over from one stage to the next, so
    /// an added Step changes the timing checked later.
    /// </summary>
    [Fact]
    public void ABossWaveWakesTheBossWhoseDeathAloneCompletesItAndLeavesItsBodyStanding()
    {
        using var game = new GameHost(tweak: c =>
        {
            FirstWave(true, Walker, Walker)(c);
        }).Boot();
        var boss = game.Scene.EnemyBoss;
        boss.EnemyData.speed = 2f;
        // The delay is in milliseconds and is set before the wave starts, so the length of the
        // rise is known to the test.
        boss.DelayInit = 1500;
        Assert.False(boss.GameObject.ActiveSelf);
        var wave = StartWave(game);
        // Buys a tower, so that there is one on the field to carry the FreezeEvent when the boss
        // wakes.
        game.Click(game.Ui.GameScreen.ButtonSpawn);
        var tower = Assert.Single(game.Find<Tower>());
        int diamonds = game.Data.Diamonds;

        foreach (var enemy in wave) Hit(enemy, Lethal);
        game.Step();

        Assert.True(boss.GameObject.ActiveSelf);
        Assert.Equal("Spawn", boss.Animator.CurrentStateName);
        // The object is active but has no living entity yet, which is why a hit during the rise
        // has no health to reduce.
        Assert.False(boss.Entity.IsAlive());
        Assert.InRange(tower.Entity.Get<FreezeEvent>().value, 1.9f, 2.0f);
        Assert.Equal(diamonds, game.Data.Diamonds);
        Assert.All(game.Scene.Diamonds, d => Assert.False(d.GameObject.ActiveSelf));
        Assert.Equal(0, game.Data.LevelWave);
        Assert.DoesNotContain(game.Analytics.Events, e => e.status == ProgressionStatus.Complete);

        // A bullet that reaches the rising boss is spent on it without harming it.
        var early = FireAt(game, boss);
        game.Step(3);
        Assert.False(early.Entity.IsAlive());
        Assert.False(boss.Entity.IsAlive());

        // Starts at 3 for the frames already stepped after the waking one. The limit of five
        // seconds keeps a boss that never wakes from hanging the loop.
        int frames = 3;
        while (!boss.Entity.IsAlive() && frames < Seconds(5f)) { game.Step(); frames++; }
        Assert.True(boss.Entity.IsAlive());
        // 1500 ms at 60 frames a second.
        Assert.InRange(frames, 89, 91);
        // Full health and a hidden bar show that the early bullet was not stored up and applied on
        // waking.
        Assert.Equal(boss.EnemyData.health, boss.Entity.Get<Health>().value);
        Assert.False(boss.Bar.ActiveSelf);
        game.Step();
        Assert.Equal("Move", boss.Animator.CurrentStateName);

        var late = FireAt(game, boss);
        game.Step(3);
        Assert.False(late.Entity.IsAlive());
        Assert.Equal(boss.EnemyData.health - game.Static.TowerPrefab.BulletPrefab.BulletData.damage, boss.Entity.Get<Health>().value);
        Assert.True(boss.Bar.ActiveSelf);

        var walked = boss.Transform.Position;
        game.Step(10);
        Assert.True(boss.Transform.Position.Z < walked.Z, "the woken boss walks");

        // Unlike the ordinary enemies, the boss pays no gold; its death is rewarded with the
        // diamonds alone.
        int coins = game.Data.Coins;
        Hit(boss, Lethal);
        game.Step();
        // Held as a GameObject because the EnemyBoss component is gone from it later on, while the
        // object itself stays in the scene.
        var body = boss.GameObject;
        var rest = body.Transform.Position;
        Assert.Equal(coins, game.Data.Coins);
        Assert.Equal(diamonds + 20, game.Data.Diamonds);
        Assert.Equal(1, game.Data.LevelWave);
        Assert.Contains((ProgressionStatus.Complete, "Level_0_Wave_0"), game.Analytics.Events);
        // The burst scatters from where the boss fell, at most 2 units out at its height.
        Assert.All(game.Scene.Diamonds, d =>
        {
            Assert.True(d.GameObject.ActiveSelf);
            Assert.Equal(rest.Y, d.Position.Y, 4);
            Assert.InRange(Vector2.Distance(new(d.Position.X, d.Position.Z), new(rest.X, rest.Z)), 0f, 2.0001f);
        });

        // One second later the body must be at exactly the same place, so nothing moves it any
        // more.
        game.Step(60);
        Assert.False(body.IsDestroyed);
        Assert.True(body.ActiveSelf);
        Assert.Null(body.GetComponent<EnemyBoss>());
        Assert.False(boss.Bar.ActiveSelf);
        Assert.False(boss.AnimatorModel.Enabled);
        Assert.Equal(rest, body.Transform.Position);
    }

    [Fact]
    public void EnemiesADeadCasterReleasesStandAtTheReleaseHeightInsideTheField()
    {
        using var game = new GameHost(tweak: StandStill).Boot();
        var start = game.Scene.StartTouch;
        // Only the height changes. 0.75 differs from the height of each release point below, so an
        // enemy that kept its point's height would be noticed.
        start.Position = new Vector3(start.Position.X, 0.75f, start.Position.Z);
        var field = game.Scene.Platform.Bounds;
        float minX = field.Center.X - field.Extents.X, maxX = field.Center.X + field.Extents.X;

        var caster = (EnemyCaster)Place(game, Caster, new Vector3(4f, 0f, 14f));
        var points = new[] { new Vector3(40f, 3f, 16f), new Vector3(-40f, -2f, 12f), new Vector3(1f, 5f, 14.5f) };
        for (int j = 0; j < points.Length; j++) caster.Points[j].Position = points[j];
        // X is limited to the platform's bounds, Y is replaced by the release height and Z is
        // kept: 40 becomes maxX, -40 becomes minX, and 1 stays as it is.
        var expected = new[] { new Vector3(maxX, 0.75f, 16f), new Vector3(minX, 0.75f, 12f), new Vector3(1f, 0.75f, 14.5f) };

        Hit(caster, Lethal);
        game.Step();

        var living = Living(game);
        Assert.Equal(3, living.Count);
        Assert.Equal(3, game.Runtime.SummonedUnit);
        // Point j's enemy is the one at point j's depth.
        var released = expected.Select(p => living.Single(e => MathF.Abs(e.Transform.Position.Z - p.Z) < 0.01f)).ToList();
        for (int j = 0; j < 3; j++)
        {
            var at = released[j].Transform.Position;
            Assert.Equal(expected[j].X, at.X, 4);
            Assert.Equal(expected[j].Y, at.Y, 4);
            Assert.Equal(expected[j].Z, at.Z, 4);
            Assert.Same(caster.EnemyType[j], released[j].EnemyData);
            var effect = caster.ParticleSpawn[j];
            // The effect hangs on the released enemy, not on the caster that died, and sits at
            // that enemy's particle point.
            Assert.Same(released[j].Transform, effect.Transform.Parent);
            Assert.True(effect.GameObject.ActiveInHierarchy);
            Assert.Equal(released[j].ParticlePoint.Position, effect.Transform.Position);
        }
    }

    [Fact]
    public void AReplayedLevelCountsItsWaveFromZeroAgain()
    {
        using var game = new GameHost(tweak: FirstWave(false, Walker, Walker, Walker, Walker)).Boot();
        var wave = StartWave(game);
        Hit(wave[0], Lethal);
        game.Step();
        // Puts a living enemy on the losing line to end the round with one death already counted.
        wave[1].Transform.Position = LinePoint(game);
        Assert.True(game.RunUntil(() => game.Ui.LoseScreen.GameObject.ActiveSelf, Seconds(3f)));
        game.Click(game.Ui.LoseScreen.ButtonReload);
        Assert.True(game.RunUntil(() => game.Runtime.GameState == GameState.Before, 10));
        Assert.Equal(0, game.Data.LevelWave);

        // The list is fetched again, since the enemies of the lost round are not the ones to hit
        // now.
        wave = StartWave(game);
        // Had the death before the reload still counted, the third one here would be the fourth
        // and complete the wave too early.
        for (int k = 0; k < 3; k++)
        {
            Hit(wave[k], Lethal);
            game.Step();
        }
        Assert.Equal(0, game.Data.LevelWave);
        Hit(wave[3], Lethal);
        game.Step();
        Assert.Equal(1, game.Data.LevelWave);
    }

    /// <summary>A bullet fired from inside the enemy: its first physics step is a contact.</summary>
    private static Bullet FireAt(GameHost game, Enemy enemy)
    {
        var bullet = GameObject.Instantiate(game.Static.TowerPrefab.BulletPrefab, enemy.ParticlePoint.Position, Quaternion.Identity);
        bullet.Init();
        return bullet;
    }
}

/*
 * Runs towers inside an opened Level1 and checks their bullet pool, their shots, the highlight
 * during a drag and the merging done by TowerManager. Each test builds its own GameHost through
 * TowerField, either with towers restored from a save or with an empty field where a tower is made
 * by code. It then drives the pointer, steps frames or calls TowerManager.Select directly, and
 * reads the platforms, entities and played sounds back. The selection in TowerManager.Towers and
 * the event Tower.TowerUnSelect are static, so they are reached through the types and not through
 * the host.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Towers;

public class TowerTests
{
    [Fact]
    public void EveryTowerMakesFiveIdleBulletsOfItsOwnAndAShotSoundAtAVolumeFromHalfToEightTenths()
    {
        // Platforms 0 to 7 get types 1, 2, 3, 4, 5, 6, 1, 2, so all six types are covered and two
        // of them stand twice.
        using var game = TowerField.Open(Enumerable.Range(0, TowerField.PlatformCount).Select(p => (p, 1 + p % 6)));
        var towers = Enumerable.Range(0, TowerField.PlatformCount).Select(game.StandingOn).ToArray();
        foreach (var tower in towers)
        {
            Assert.Equal(5, tower.Bullets.Length);
            Assert.Equal(5, tower.Bullets.Distinct().Count());
            Assert.All(tower.Bullets, b =>
            {
                Assert.Same(tower, b.MyTower);
                Assert.Same(tower.TowerData.BulletPrefab.BulletData, b.BulletData);
                Assert.False(b.GameObject.ActiveSelf);
                Assert.Null(b.Transform.Parent);
                // An idle bullet has no live entity; Init gives it one and the end of its flight
                // takes it away.
                Assert.False(b.Entity.IsAlive());
            });
            Assert.Same(tower.TowerData.SoundShoot, tower.Source.Clip);
            Assert.InRange(tower.Source.Volume, 0.5f, 0.8f);
        }
        // A constant volume would also pass the range check, so at least two of the eight towers
        // must differ.
        Assert.True(towers.Select(t => t.Source.Volume).Distinct().Count() > 1, "every tower drew the same volume");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void EachTowerTypeLeadsToTheNextAndItsTowerCanBeDraggedFiredAndToldApart(int id)
    {
        using var game = TowerField.Playing([(0, id)]);
        var types = game.Static.PrefabsTower;
        Assert.True(types.Count >= 6, $"only {types.Count} tower types");
        var type = types[id - 1];
        Assert.Equal(id, type.Id);
        // Ids count from 1 and the list from 0, so types[id] is the type after this one: id 1 must
        // lead to types[1], whose Id is 2. The type at the end of the list must lead to null.
        Assert.Same(id < types.Count ? types[id] : null, type.NextLevelTower);

        var tower = game.StandingOn(0);
        Assert.Same(type, tower.TowerData);
        // The bit of LayerIgnore is missing from the default mask, so a default ray passes through
        // a tower put on that layer. At rest the tower is on LayerTake, which such a ray can hit.
        Assert.Equal(0, Physics.DefaultRaycastLayers & (1 << tower.LayerIgnore));
        Assert.Equal(0, tower.LayerTake);
        Assert.Equal(tower.LayerTake, tower.GameObject.Layer);
        Assert.Contains(tower.Animator.Controller!.States, s => s.Name == "TowerAttack");
        Assert.False(tower.ParticleTrySelect!.ActiveSelf);
        Assert.NotNull(type.SoundShoot);
        Assert.Equal(id.ToString(System.Globalization.CultureInfo.InvariantCulture), tower.GetComponent<WorldLabel>()!.Text);
        if (id > 1)
        {
            // A higher tier is a bigger tower.
            var smaller = types[id - 2].TowerPrefab.GetComponent<BoxCollider>()!.Size;
            var size = type.TowerPrefab.GetComponent<BoxCollider>()!.Size;
            Assert.True(size.X > smaller.X && size.Y > smaller.Y && size.Z > smaller.Z, $"tier {id} is {size}, tier {id - 1} is {smaller}");
        }

        game.DragTo(tower, game.ScreenOf(game.PlatformCorner(2)));
        Assert.Same(tower, game.TowerOn(2));
        Assert.Null(game.TowerOn(0));

        // ShotsOf counts the clips played so far, so the list is emptied to make the count cover
        // the next step only.
        game.Host.Audio.Clear();
        var enemy = game.MakeEnemy(tower.Transform.Position + new Vector3(0f, 0f, 6f));
        game.Step();
        Assert.Equal(1, game.ShotsOf(tower));
        Assert.Same(enemy.Transform, tower.Entity.Get<Target>().value);
        Assert.Equal("TowerAttack", tower.Animator.CurrentStateName);
    }

    /// <summary>
    /// In the second case bullets 0 and 1 fly and 2 has landed, so the search stops at 2. In the
    /// third, 0 has landed and is taken although 1 still flies. In the last, all five fly and the
    /// choice falls back to 0.
    /// </summary>
    [Theory]
    [InlineData(new int[0], new int[0], 0)]
    [InlineData(new[] { 0, 1 }, new[] { 2 }, 2)]
    [InlineData(new[] { 1 }, new[] { 0 }, 0)]
    [InlineData(new[] { 0, 1, 2, 3, 4 }, new int[0], 0)]
    public void GetPoolGivesTheFirstBulletNotInFlightOrTheFirstWhenAllFly(int[] inFlight, int[] landed, int expected)
    {
        using var game = TowerField.Open([]);
        var tower = game.MakeTower(1, new Vector3(0f, 0f, 6f));
        // A landed bullet has to fly first, so both groups get Init and only the landed ones then
        // get EndFlight.
        foreach (int i in inFlight.Concat(landed)) tower.Bullets[i].Init();
        foreach (int i in landed) tower.Bullets[i].EndFlight();

        Assert.Same(tower.Bullets[expected], tower.GetPool());
    }

    [Fact]
    public void AShotWhenEveryBulletFliesEndsTheFirstBulletsFlightAndFiresItAgain()
    {
        using var game = TowerField.Open([]);
        var tower = game.MakeTower(1, new Vector3(0f, 0f, 6f));
        foreach (var b in tower.Bullets) b.Init();
        var first = tower.Bullets[0];
        // Kept before the shot, because firing the bullet again gives it a new entity and the old
        // one must still be checked.
        var oldFlight = first.Entity;
        game.MakeEnemy(new Vector3(0f, 0f, 12f));

        game.Step();

        Assert.Equal(1, game.ShotsOf(tower));
        Assert.False(oldFlight.IsAlive());
        Assert.True(first.Entity.IsAlive());
        Assert.NotEqual(oldFlight, first.Entity);
        // One flight per pooled bullet: the ended one leaves no orphan behind.
        Assert.Equal(5, game.World.GetFilter<Filter<BulletRef>>().Count);
    }

    [Fact]
    public void PickingATowerUpHighlightsTheOtherTowersOfItsTypeUntilTheDragEnds()
    {
        // Platforms 0, 1 and 4 hold type 1 and platform 2 holds type 2. With tower 0 picked up,
        // the flags read false, true, false, true: the carried tower stays dark, and the last flag
        // belongs to platform 4.
        using var game = TowerField.Playing([(0, 1), (1, 1), (2, 2), (4, 1)]);
        var towers = new[] { 0, 1, 2, 4 }.Select(game.StandingOn).ToArray();
        bool[] Lit() => towers.Select(t => t.ParticleTrySelect!.ActiveSelf).ToArray();
        Assert.Equal(new[] { false, false, false, false }, Lit());

        game.Press(game.ScreenOfTower(towers[0]));
        Assert.Equal(new[] { false, true, false, true }, Lit());
        game.MoveTo(game.ScreenOf(TowerField.BareField), 5);
        Assert.Equal(new[] { false, true, false, true }, Lit());

        game.Release(game.ScreenOf(TowerField.BareField));
        Assert.Equal(new[] { false, false, false, false }, Lit());
    }

    [Fact]
    public void SelectingTheSameTowerTwiceIsRefusedAndKeepsOneEntry()
    {
        using var game = TowerField.Open([(0, 1), (1, 1)]);
        var tower = game.StandingOn(0);

        Assert.False(TowerManager.Select(tower));
        Assert.False(TowerManager.Select(tower));
        Assert.Equal(new[] { tower }, TowerManager.Towers);
        Assert.Same(tower, game.TowerOn(0));
        Assert.Equal(2, game.TowerCount());
    }

    [Theory]
    [InlineData(1, 6, true)]    // a last type is turned away and the registered tower stays
    [InlineData(1, 2, false)]   // two different types clear the registry
    public void ALastTypeIsRejectedButTwoDifferentTypesClearTheRegistry(int firstType, int secondType, bool firstStays)
    {
        using var game = TowerField.Open([(0, firstType), (1, secondType)]);
        var first = game.StandingOn(0);
        Assert.False(TowerManager.Select(first));
        Assert.Equal(new[] { first }, TowerManager.Towers);
        int unselects = 0;
        // Subscribed after the first selection, so the count covers the second Select alone; both
        // cases must raise the event once.
        Tower.TowerUnSelect += () => unselects++;

        Assert.False(TowerManager.Select(game.StandingOn(1)));

        Assert.Equal(firstStays ? new[] { first } : Array.Empty<Tower>(), TowerManager.Towers);
        Assert.Equal(1, unselects);
        Assert.Equal(2, game.TowerCount());
    }

    [Fact]
    public void SelectingTwoTwinsMergesThemOntoTheSecondWithTheLevelUpEffect()
    {
        using var game = TowerField.Open([(0, 3), (5, 3)]);
        var first = game.StandingOn(0);
        var second = game.StandingOn(5);
        // Position and bullets are noted now because the merge destroys both towers.
        var at = second.Transform.Position;
        var bullets = first.Bullets.Concat(second.Bullets).ToArray();

        Assert.False(TowerManager.Select(first));
        Assert.True(TowerManager.Select(second));
        game.Step();

        var merged = game.StandingOn(5);
        Assert.Equal(4, merged.TowerData.Id);
        Assert.Equal(at, merged.Transform.Position);
        Assert.Equal(5, merged.PlacedPlatformdID);
        Assert.Null(game.TowerOn(0));
        Assert.Equal(1, game.TowerCount());
        Assert.Empty(TowerManager.Towers);
        Assert.True(first.GameObject.IsDestroyed && second.GameObject.IsDestroyed);
        // Idle bullets have no parent, so destroying a tower's object does not take them along;
        // all ten must be destroyed in their own right.
        Assert.All(bullets, b => Assert.True(b.GameObject.IsDestroyed));
        var levelUp = game.Scene.ParticleLevelUp;
        Assert.Equal(at, levelUp.Transform.Position);
        Assert.True(levelUp.IsPlaying);
    }
}

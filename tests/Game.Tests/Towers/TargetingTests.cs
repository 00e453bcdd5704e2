/*
 * Checks how a tower picks an enemy, fires, reloads, is held back by a freeze and turns its
 * turret. Towers and enemies are placed around one clear spot, the host is stepped by a known
 * number of frames, and the tests then read the components on the tower's entity: Target for the
 * last enemy fired at, Speed for the reload still to run and FreezeEvent for the freeze still to
 * run. In a frame the shot comes before the reload is counted down, so the shot frame already uses
 * up part of the delay.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Towers;

public class TargetingTests
{
    // Clear of the platforms and of the losing line; whole numbers keep the offsets exact.
    private static readonly Vector3 Spot = new(0f, 0f, 8f);

    /// <summary>Enemies that no bullet of these short runs can kill, so that they stay in range.</summary>
    private static GameHost Level(Action<ContentStore>? tweak = null) => TowerField.Open([], tweak: content =>
    {
        // Set before the test's own tweak, which may therefore replace it.
        content.LoadAsset<EnemySO>("assets/enemies/Walker").health = 1e6f;
        tweak?.Invoke(content);
    });

    /// <summary>
    /// Target stays on the tower after the shot, until the enemy is gone. This tells that the tower
    /// has fired at some time, not that it fired in the last frame.
    /// </summary>
    private static bool Fired(Tower tower) => tower.Entity.Has<Target>();

    /// <summary>
    /// The limit itself is out of range: 10 is refused and 9.99 accepted. The slanted rows sit on
    /// the same edge, with 36 + 64 = 100 refused and 36 + 63.84 = 99.84 accepted.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, false)]
    [InlineData(0f, 0f, 9.99f, true)]
    [InlineData(6f, 0f, 8f, false)]
    [InlineData(-6f, 0f, 7.99f, true)]
    [InlineData(0f, 10f, 0f, false)]
    [InlineData(0f, 0f, 30f, false)]
    public void ATowerFiresOnlyAtAnEnemyCloserThanTen(float x, float y, float z, bool fires)
    {
        using var game = Level();
        var tower = game.MakeTower(1, Spot);
        var offset = new Vector3(x, y, z);
        var enemy = game.MakeEnemy(Spot + offset);
        var muzzle = tower.PosBulletCreate.Position;
        game.Host.Audio.Clear();

        // One frame is enough for a shot, and the checks below hold for the shot frame only. The
        // refused rows run for half a second, to show that no shot comes late.
        game.Step(fires ? 1 : 30);

        Assert.Equal(fires ? 1 : 0, game.ShotsOf(tower));
        Assert.Equal(fires, Fired(tower));
        Assert.Equal(fires, tower.Entity.Has<Speed>());
        Assert.Equal(fires ? "TowerAttack" : "Idle", tower.Animator.CurrentStateName);
        // One shot wakes a single bullet of the tower's set; the others keep waiting without a
        // live entity.
        Assert.Equal(fires ? 1 : 0, tower.Bullets.Count(b => b.Entity.IsAlive()));
        if (!fires)
        {
            Assert.All(tower.Bullets, b => Assert.False(b.GameObject.ActiveSelf));
            return;
        }
        Assert.Same(enemy.Transform, tower.Entity.Get<Target>().value);
        // The shot frame already counts towards the reload.
        Assert.Equal(tower.TowerData.delay - game.Runtime.dt, tower.Entity.Get<Speed>().value, 5);
        var bullet = tower.Bullets[0];
        Assert.True(bullet.GameObject.ActiveSelf && bullet.Enabled);
        Assert.All(bullet.Object, o => Assert.True(o.ActiveSelf));
        Assert.All(bullet.Particle, p => Assert.True(p.IsPlaying));
        // Unlike the reload, the bullet's life is still whole after the shot frame.
        Assert.Equal(game.Static.bulletLifeCycle, bullet.Entity.Get<LifeCycle>().value);
        // The flight runs parallel to the line from the tower's foot to the enemy, not from the muzzle.
        var direction = bullet.Entity.Get<Direction>().value;
        Assert.True(Vector3.Distance(Vector3.Normalize(offset), direction) < 1e-5f, $"direction {direction}");
        // Made at the muzzle as it stood at the shot (the recoil has moved it since).
        Assert.Equal(muzzle, bullet.Transform.Position);
    }

    /// <summary>
    /// Both orders are run, so the choice has to follow the order of making and cannot come from a
    /// preference for one side.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OfTwoEnemiesAtTheSameDistanceTheEarlierMadeIsFiredAt(bool rightFirst)
    {
        using var game = Level();
        var tower = game.MakeTower(1, Spot);
        // A farther enemy in range comes first, so the first enemy in range is not simply taken.
        game.MakeEnemy(Spot + new Vector3(0f, 0f, 8f));
        var ahead = new Vector3(0f, 0f, 5f);
        var right = new Vector3(5f, 0f, 0f);
        var first = game.MakeEnemy(Spot + (rightFirst ? right : ahead));
        game.MakeEnemy(Spot + (rightFirst ? ahead : right));

        game.Step();

        Assert.Same(first.Transform, tower.Entity.Get<Target>().value);
        Assert.Equal(Vector3.Normalize(rightFirst ? right : ahead), tower.Bullets[0].Entity.Get<Direction>().value);
    }

    /// <summary>
    /// Time beyond the end of a reload is not carried over, so the gap is rounded up to whole
    /// frames: 0.025 s is 1.5 frames and gives a shot in every second frame, 6 in 12; 0.045 s is
    /// 2.7 frames and gives shots in frames 1, 4, 7 and 10.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 12)]
    [InlineData(1f / 60f, 12)]
    [InlineData(0.025f, 6)]
    [InlineData(0.045f, 4)]
    public void AReloadNoLongerThanTheFrameTimeFiresEveryFrame(float delay, int shotsIn12Frames)
    {
        using var game = Level(content => content.LoadAsset<TowerSO>("assets/towers/Tower1").delay = delay);
        var tower = game.MakeTower(1, Spot);
        game.MakeEnemy(Spot + new Vector3(0f, 0f, 9f));
        game.Host.Audio.Clear();

        game.Step(12);

        Assert.Equal(shotsIn12Frames, game.ShotsOf(tower));
    }

    [Fact]
    public void AFreezeOfTwoSecondsHoldsAReloadingTowerBackButNotAReadyOne()
    {
        using var game = Level();
        var frozenReloading = game.MakeTower(1, Spot + new Vector3(-3f, 0f, 0f));
        var reloading = game.MakeTower(1, Spot);
        var frozenReady = game.MakeTower(1, Spot + new Vector3(3f, 0f, 0f));
        frozenReloading.Entity.Get<Speed>().value = 1f;
        reloading.Entity.Get<Speed>().value = 1f;
        frozenReloading.Entity.Get<FreezeEvent>().value = 2f;
        frozenReady.Entity.Get<FreezeEvent>().value = 2f;
        // The outer towers are at a distance of about 6.7, so all three have the enemy in range
        // from the first frame and differ only in reload and freeze.
        game.MakeEnemy(Spot + new Vector3(0f, 0f, 6f));

        var firstShot = new Dictionary<Tower, int>();
        for (int frame = 1; frame <= 300 && firstShot.Count < 3; frame++)
        {
            game.Step();
            // TryAdd keeps the first frame in which a tower is seen to have fired; later frames do
            // not overwrite it.
            foreach (var t in new[] { frozenReloading, reloading, frozenReady })
                if (Fired(t)) firstShot.TryAdd(t, frame);
            if (frame == 100)
            {
                // A tower that fired while frozen does not reload until the freeze is over.
                Assert.Equal(frozenReady.TowerData.delay, frozenReady.Entity.Get<Speed>().value);
            }
        }

        Assert.Equal(1, firstShot[frozenReady]);
        // A reload of 1 s takes 60 frames and the shot follows in the next one; the range allows a
        // frame of rounding either way.
        Assert.InRange(firstShot[reloading], 60, 62);
        // The freeze stops the reload instead of running beside it, so its 2 s are added in full:
        // 120 frames, give or take one.
        Assert.InRange(firstShot[frozenReloading] - firstShot[reloading], 119, 121);
    }

    [Fact]
    public void TheTurretTurnsLevelTowardsItsLastTargetAndLetsGoWhenTheEnemyIsGone()
    {
        using var game = Level();
        var tower = game.MakeTower(1, Spot);
        var enemy = game.MakeEnemy(Spot + new Vector3(6f, 3f, 0f));
        game.Step();
        Assert.Same(enemy.Transform, tower.Entity.Get<Target>().value);

        // Out of range now, but still the enemy last fired at.
        enemy.Transform.Position = Spot + new Vector3(0f, 5f, 20f);
        // A sixth of the remaining turn is covered per frame, so after 90 frames practically
        // nothing of it is left.
        game.Step(90);
        var forward = tower.Rotate.Forward;
        Assert.True(Vector3.Dot(forward, Vector3.UnitZ) > 0.999f, $"turret faces {forward}");
        // The enemy is 5 higher than the tower's foot, yet the turret must not tilt up towards it.
        Assert.Equal(0f, forward.Y, 4);

        // The entity and the game object are ended separately, as both have to be gone for the
        // enemy to count as removed here.
        enemy.Entity.Destroy();
        GameObject.Destroy(enemy.GameObject);
        game.Step(2);
        Assert.False(tower.Entity.Has<Target>());
        var kept = tower.Rotate.Rotation;
        game.Step(10);
        // With no target left the turret stays as it is and does not swing back.
        Assert.Equal(kept, tower.Rotate.Rotation);
    }
    [Theory]
    [InlineData(1f)]   // a frame of 1/60 s turns the turret a sixth of the way (dt × 10)
    [InlineData(2f)]   // at 2x the frame is 1/30 s of game time: a third of the way
    public void TheTurretTurnsTenTimesTheFrameTimeOfTheWayPerFrame(float timeScale)
    {
        using var game = Level();
        var tower = game.MakeTower(1, Spot);
        var side = Spot + new Vector3(6f, 0f, 0f);
        game.MakeEnemy(side);
        // The first frame only gives the tower its target; the turn is measured from wherever the
        // turret stands after it.
        game.Step();
        Assert.True(Fired(tower));
        Time.TimeScale = timeScale;
        var before = tower.Rotate.Rotation;
        var toward = side - tower.Rotate.Position;
        toward.Y = 0f;
        var facing = Flat(tower.Rotate.Forward);
        float whole = Angle(facing, Vector3.Normalize(toward));
        // The turn is compared to one decimal place, so a small angle would hardly tell the right
        // share from a wrong one.
        Assert.True(whole > 30f, $"the fixture needs a wide turn, not {whole} degrees");

        game.Step();

        float turned = Angle(facing, Flat(tower.Rotate.Forward));
        // If 60 degrees were left, one frame would turn the turret by 10 at normal speed and by 20
        // at double speed.
        Assert.Equal(whole * (1f / 60f) * timeScale * 10f, turned, 1);
        Assert.NotEqual(before, tower.Rotate.Rotation);
    }

    [Theory]
    [InlineData(0, 1.0f)]
    [InlineData(3, 2.0f)]
    [InlineData(9, 0.5f)]
    public void TheReloadIsTheTypesDelayWhateverTheSpeedUpgrade(int speedLevel, float factor)
    {
        const float delay = 0.8f;
        using var game = Level(content =>
        {
            content.LoadAsset<TowerSO>("assets/towers/Tower1").delay = delay;
            // The factor is written into the very level the player is given below, so a reload
            // that did use the upgrade would show: a factor of 2 would halve or double the 48
            // frames.
            content.LoadAsset<MultiplyerSO>("assets/upgrades/Speed").Multiplies[speedLevel].value = factor;
        });
        game.Data.LevelSpeed = speedLevel;
        var tower = game.MakeTower(1, Spot);
        game.MakeEnemy(Spot + new Vector3(0f, 0f, 6f));
        game.Host.Audio.Clear();

        var shots = new List<int>();
        // Shots are due at about frames 1, 49 and 97, so 120 frames hold the three that the checks
        // need.
        for (int frame = 1; frame <= 120; frame++)
        {
            int before = game.ShotsOf(tower);
            game.Step();
            if (game.ShotsOf(tower) > before) shots.Add(frame);
        }

        // 0.8 s at 60 frames a second: 48 frames between shots, to within a frame of rounding.
        Assert.Equal(1, shots[0]);
        Assert.InRange(shots[1] - shots[0], 48, 49);
        Assert.InRange(shots[2] - shots[1], 48, 49);
    }

    /// <summary>
    /// The third row is the one that proves height counts: along the ground it is only 36 + 36 =
    /// 72, within the limit of 100, and the 36 of height puts it out of range.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 9f, true)]     // level with a raised tower: still nine away
    [InlineData(6f, 6f, 5f, true)]     // 36 + 36 + 25 = 97
    [InlineData(6f, 6f, 6f, false)]    // 36 + 36 + 36 = 108
    [InlineData(0f, -9f, 0f, true)]
    public void TheRangeCountsAllThreeAxesFromWhereverTheTowerStands(float x, float y, float z, bool fires)
    {
        using var game = Level();
        var raised = Spot + new Vector3(0f, 3f, 0f);
        var tower = game.MakeTower(1, raised);
        game.MakeEnemy(raised + new Vector3(x, y, z));
        game.Step();
        Assert.Equal(fires, Fired(tower));
    }

    /// <summary>
    /// Measured along the ground the enemy overhead would be at distance 0 and would win, so
    /// leaving out the height fails this test as well.
    /// </summary>
    [Fact]
    public void TheNearestEnemyIsChosenByItsDistanceOverAllThreeAxes()
    {
        using var game = Level();
        var tower = game.MakeTower(1, Spot);
        // Made first, so only a true comparison of distances passes over it: 36 against 25.
        game.MakeEnemy(Spot + new Vector3(0f, 6f, 0f));
        var nearer = game.MakeEnemy(Spot + new Vector3(5f, 0f, 0f));
        game.Step();
        Assert.Same(nearer.Transform, tower.Entity.Get<Target>().value);
    }

    /// <summary>
    /// Facing and flight are two different lines: the bullet faces from the muzzle to the aim
    /// point, but moves along the line from the tower's foot to the enemy.
    /// </summary>
    [Fact]
    public void ABulletIsTurnedToFaceTheEnemysAimPoint()
    {
        using var game = Level();
        var tower = game.MakeTower(1, Spot);
        var enemy = game.MakeEnemy(Spot + new Vector3(4f, 0f, 6f));
        game.Step();
        var bullet = tower.Bullets[0];
        Assert.True(bullet.Entity.IsAlive());
        // Its forward was set at the muzzle, towards the enemy's ParticlePoint; the flight since keeps the line.
        var toAim = Vector3.Normalize(enemy.ParticlePoint.Position - tower.PosBulletCreate.Position);
        // The muzzle is read after the shot, when the recoil has already moved it, so the check
        // allows about 8 degrees.
        Assert.True(Vector3.Dot(bullet.Transform.Forward, toAim) > 0.99f, $"the bullet faces {bullet.Transform.Forward}, the aim point lies along {toAim}");
    }

    /// <summary>
    /// Here the offset is zero, and normalizing a zero vector with System.Numerics gives NaN. The
    /// shot must still happen, with a plain zero direction that leaves the bullet's position a
    /// valid number.
    /// </summary>
    [Fact]
    public void AnEnemyStandingOnTheTowersFootIsShotWithNoDirection()
    {
        using var game = Level();
        var tower = game.MakeTower(1, Spot);
        game.MakeEnemy(Spot);
        game.Step();
        Assert.True(Fired(tower));
        Assert.Equal(Vector3.Zero, tower.Bullets[0].Entity.Get<Direction>().value);
    }

    /// <summary>
    /// The three timers that must end by the same rule, each kept in a component of its own.
    /// </summary>
    public enum Countdown { Reload, Freeze, BulletLife }

    [Theory]
    [InlineData(Countdown.Reload)]
    [InlineData(Countdown.Freeze)]
    [InlineData(Countdown.BulletLife)]
    public void ACountdownEndsInTheFrameItReachesZero(Countdown which)
    {
        using var game = Level();
        // Quarter-second frames are exact in binary, so half a second reaches exactly 0 in two of them.
        game.Host.FrameTime = 0.25f;
        var tower = game.MakeTower(1, Spot);
        var bullet = tower.Bullets[0];
        Func<bool> running;
        switch (which)
        {
            case Countdown.Reload:
                tower.Entity.Get<Speed>().value = 0.5f;
                running = () => tower.Entity.Has<Speed>();
                break;
            case Countdown.Freeze:
                tower.Entity.Get<FreezeEvent>().value = 0.5f;
                running = () => tower.Entity.Has<FreezeEvent>();
                break;
            case Countdown.BulletLife:
                bullet.GameObject.SetActive(true);
                // A waiting bullet has no live entity before Init, so the life can be set only
                // after this call.
                bullet.Init();
                bullet.Entity.Get<LifeCycle>().value = 0.5f;
                // For a bullet the end of its life ends the whole entity, so that is watched here
                // in place of a single component.
                running = () => bullet.Entity.IsAlive();
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(which), which, "no such countdown in this table");
        }

        game.Step();
        Assert.True(running());
        game.Step();
        Assert.False(running());
    }

    /// <summary>
    /// Drops the height and brings the rest back to length 1. The input must not point straight up
    /// or down, as nothing would be left to normalize.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => Vector3.Normalize(new Vector3(v.X, 0f, v.Z));

    /// <summary>
    /// Gives the angle in degrees from 0 to 180, without a side, and expects vectors of length 1.
    /// Rounding can push their dot product slightly past 1, where Acos would return NaN, hence the
    /// clamp.
    /// </summary>
    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f)) * 180f / MathF.PI;
}

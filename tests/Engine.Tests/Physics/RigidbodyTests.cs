/*
 * Checks how rigid bodies react to explosions and forces, and how they fall, land, slide, bounce,
 * tip over and go to sleep. Explosion tests read the velocity right after the call, with no step
 * between; motion tests place colliders and bodies, run the simulation for a number of seconds and
 * then look at the final pose. Colliders are added before the body in nearly all scenes, and a
 * body must be non-kinematic before a force has an effect. Resting heights are pivot heights, so
 * they depend on where the collider sits relative to its object.
 */
using System.Numerics;

namespace MergeLine.Engine.Tests.PhysicsTests;

public class RigidbodyTests : PhysicsFixture
{
    /// <summary>
    /// A dynamic unit cube with its pivot in the middle, so on a floor at y = 0 it rests with its
    /// position at 0.5.
    /// </summary>
    private static Rigidbody Crate(Vector3 at, Vector3? euler = null, float mass = 1f)
    {
        var go = Obj("Crate", at, euler);
        Box(go, Vector3.One);
        return Body(go, kinematic: false, mass: mass);
    }

    /// <summary>
    /// The expected speed is 2 * (1 - distance / 5) / mass. At distance 4 that is 2 * 0.2 = 0.4,
    /// and from the radius of 5 onwards it is zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 2f)]     // at the centre: full strength, straight up
    [InlineData(2.5f, 1f, 1f)]   // half the radius: half the push
    [InlineData(4f, 1f, 0.4f)]
    [InlineData(2.5f, 2f, 0.5f)] // twice the mass: half the speed
    [InlineData(5f, 1f, 0f)]     // at the radius and past it: nothing
    [InlineData(7f, 1f, 0f)]
    public void ExplosionFallsOffLinearlyWithDistance(float distance, float mass, float expectedSpeed)
    {
        // Strength 100 over one fixed step gives an impulse of 2.
        var body = Crate(new Vector3(distance, 0, 0), mass: mass);
        body.AddExplosionForce(100f, Vector3.Zero, 5f);
        Near(expectedSpeed, body.Velocity.Length());
        // Without a push there must be no spin either. Returning here also avoids normalising a
        // zero velocity, which would give NaN.
        if (expectedSpeed == 0f)
        {
            Assert.Equal(Vector3.Zero, body.AngularVelocity);
            return;
        }
        // At the exact centre there is no direction away from the blast, so the push goes straight
        // up; elsewhere it points from the centre to the body.
        Near(distance == 0f ? Vector3.UnitY : Vector3.UnitX, Vector3.Normalize(body.Velocity));
        Assert.True(body.AngularVelocity.Length() > 0.1f, "an exploding body should tumble");
    }

    /// <summary>
    /// Half the radius leaves 50 of the 100, on a mass of 2. Force applies it over one step of 0.02
    /// and divides by mass: 50 * 0.02 / 2 = 0.5. Acceleration skips the mass, Impulse skips the
    /// time step, and VelocityChange skips both.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 0.5f)]
    [InlineData(ForceMode.Acceleration, 1f)]
    [InlineData(ForceMode.Impulse, 25f)]
    [InlineData(ForceMode.VelocityChange, 50f)]
    public void ExplosionForceModes(ForceMode mode, float expectedSpeed)
    {
        var body = Crate(new Vector3(0, 0, 2.5f), mass: 2f);
        body.AddExplosionForce(100f, Vector3.Zero, 5f, 0f, mode);
        Near(expectedSpeed, body.Velocity.Length());
    }

    /// <summary>
    /// The modifier moves the blast centre down by 1, to (0, -1, 0), before anything is measured.
    /// Both the falloff distance, sqrt(10) = 3.16, and the direction (3, 1, 0) come from the
    /// lowered centre, giving a speed of about 0.74.
    /// </summary>
    [Fact]
    public void UpwardsModifierLowersTheCentre()
    {
        var body = Crate(new Vector3(3, 0, 0));
        body.AddExplosionForce(100f, Vector3.Zero, 5f, upwardsModifier: 1f);
        float distance = MathF.Sqrt(10f);
        Near(2f * (1f - distance / 5f), body.Velocity.Length());
        Near(Vector3.Normalize(new Vector3(3, 1, 0)), Vector3.Normalize(body.Velocity));
    }

    [Fact]
    public void ExplosionMeasuresFromTheCollidersNotThePivot()
    {
        // A tower whose pivot is at its foot: the push is aimed at the middle of its collider.
        var go = Obj("Tower", new Vector3(2, 0, 0));
        Box(go, new Vector3(1, 2, 1), center: new Vector3(0, 1, 0));
        var body = Body(go, kinematic: false);
        body.AddExplosionForce(100f, Vector3.Zero, 5f);
        // The collider's middle is at (2, 1, 0), sqrt(5) = 2.24 from the blast, for a speed of
        // about 1.11. Measuring from the pivot would give distance 2, speed 1.2 and no upward
        // part.
        float distance = MathF.Sqrt(5f);
        Near(2f * (1f - distance / 5f), body.Velocity.Length());
        Near(Vector3.Normalize(new Vector3(2, 1, 0)), Vector3.Normalize(body.Velocity));
    }

    /// <summary>
    /// Forces leave a kinematic body's velocity at zero, and a velocity set by hand does not move
    /// it. Gravity has no effect either: after a second the pose is compared exactly, not within a
    /// tolerance.
    /// </summary>
    [Fact]
    public void KinematicBodiesIgnoreForcesAndNeverMoveByThemselves()
    {
        var body = Crate(new Vector3(0, 5, 0));
        body.IsKinematic = true;
        body.AddExplosionForce(100f, Vector3.Zero, 10f);
        body.AddForce(Vector3.UnitX * 100f);
        Assert.Equal(Vector3.Zero, body.Velocity);
        body.Velocity = new Vector3(1, 2, 3);
        Seconds(1f);
        Assert.Equal(new Vector3(0, 5, 0), body.Transform.Position);
        Assert.Equal(Quaternion.Identity, body.Transform.Rotation);
    }

    [Fact]
    public void FreeFallFollowsGravity()
    {
        var body = Crate(new Vector3(0, 100, 0));
        Seconds(1f);
        Near(-9.81f, body.Velocity.Y, 0.01f);
        // Stepping in slices of 0.02 s differs from the exact parabola by about 0.5 * 9.81 * 0.02
        // = 0.1 after one second, which the wider tolerance allows for.
        Near(100f - 0.5f * 9.81f, body.Transform.Position.Y, 0.15f);

        // Gravity is changed in mid-run and has to apply from the next step. With the velocity
        // cleared as well, nothing is left to move the body, so its height must stay exactly the
        // same.
        Physics.Gravity = Vector3.Zero;
        var y = body.Transform.Position.Y;
        body.Velocity = Vector3.Zero;
        Seconds(0.5f);
        Assert.Equal(y, body.Transform.Position.Y);
    }

    /// <summary>
    /// The shape delegate receives an object that the test has already placed and turned. The rest
    /// height is that of the pivot, and it is compared only when the body starts upright.
    /// </summary>
    public sealed record DropCase(Func<GameObject, Collider> Shape, Vector3 Euler, float RestHeight);

    /// <summary>
    /// The rest height is half the extent that points up, measured to the pivot: 0.4 for a capsule
    /// lying on its side, 1 for the same capsule standing, and 0 for the tower whose pivot is at
    /// its foot.
    /// </summary>
    private static readonly Dictionary<string, DropCase> Drops = new()
    {
        ["cube"] = new(go => Box(go, Vector3.One), Vector3.Zero, 0.5f),
        ["cube dropped tilted onto an edge"] = new(go => Box(go, Vector3.One), new Vector3(0, 20, 35), 0.5f),
        ["flat slab dropped corner first"] = new(go => Box(go, new Vector3(2, 0.5f, 1)), new Vector3(25, 10, 30), 0.25f),
        ["ball"] = new(go => Sphere(go, 0.5f), Vector3.Zero, 0.5f),
        ["capsule lying"] = new(go => Capsule(go, 0.4f, 2f, 0), Vector3.Zero, 0.4f),
        ["capsule standing"] = new(go => Capsule(go, 0.4f, 2f, 1), Vector3.Zero, 1f),
        ["tower with its pivot at its foot"] = new(go => Box(go, new Vector3(1, 2, 1), new Vector3(0, 1, 0)), Vector3.Zero, 0f),
    };

    public static TheoryData<string> DropNames => new(Drops.Keys);

    [Theory]
    [MemberData(nameof(DropNames))]
    public void DroppedBodyComesToRestOnTheFloor(string name)
    {
        var c = Drops[name];
        Floor();
        var go = Obj("Body", new Vector3(0, 3, 0), c.Euler);
        var shape = c.Shape(go);
        var body = Body(go, kinematic: false);
        Seconds(6f);

        Assert.True(body.IsSleeping, $"still moving at {body.Velocity}, spinning at {body.AngularVelocity}");
        // Resting on a face: the lowest point of the shape sits on the floor, within a few millimetres.
        Near(0f, shape.Bounds.Min.Y, 0.01f);
        // A tilted body may settle on a different face from the one it started with, so its pivot
        // height is not predicted; the bounds check above still applies to it.
        if (c.Euler == Vector3.Zero) Near(c.RestHeight, body.Transform.Position.Y, 0.01f);
        // A body flat on a face has its up axis along some world axis, in either direction. Taking
        // absolute values and the largest component gives 1 for upright, upside down or on its
        // side; 0.995 allows a lean of about 5.7 degrees.
        var up = Vector3.Abs(body.Transform.Up);
        float alignment = MathF.Max(up.X, MathF.Max(up.Y, up.Z));
        Assert.True(alignment > 0.995f, $"came to rest leaning, up axis {body.Transform.Up}");
        // A sleeping body must not creep, so another second has to leave its position exactly
        // unchanged.
        var before = body.Transform.Position;
        Seconds(1f);
        Assert.Equal(before, body.Transform.Position);
    }

    [Fact]
    public void BodyOverhangingAnEdgeTipsAndFallsOff()
    {
        Floor(half: 2f);
        var body = Crate(new Vector3(2.15f, 0.5f, 0)); // its centre is past the edge at x = 2
        Seconds(3f);
        Assert.True(body.Transform.Position.Y < -5f, $"still at {body.Transform.Position}");
        Assert.True(body.Transform.Position.X > 2f);
    }

    /// <summary>
    /// The counterpart of the tipping test: the centre is 0.15 inside the edge at x = 2 while the
    /// crate sticks out to 2.35, and it must neither tip nor drift.
    /// </summary>
    [Fact]
    public void BodySupportedPastItsMiddleStaysOnTheEdge()
    {
        Floor(half: 2f);
        var body = Crate(new Vector3(1.85f, 0.5f, 0));
        Seconds(3f);
        Near(new Vector3(1.85f, 0.5f, 0), body.Transform.Position, 0.01f);
    }

    /// <summary>
    /// With friction 0.1 the crate loses only 0.98 m/s each second. It would need about 12.7 units
    /// to stop and has 2 before the edge, so it leaves the floor at roughly 4.6 m/s.
    /// </summary>
    [Fact]
    public void SlidingBodyShootsOffTheEdgeAndFalls()
    {
        Floor(half: 2f);
        var body = Crate(new Vector3(0, 0.5f, 0));
        body.Friction = 0.1f;
        body.Velocity = new Vector3(0, 0, 5f);
        Seconds(3f);
        Assert.True(body.Transform.Position.Y < -5f, $"still at {body.Transform.Position}");
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0.25f)]
    public void FrictionStopsASlidingBody(float friction)
    {
        Floor();
        var body = Crate(new Vector3(0, 0.5f, 0));
        body.Friction = friction;
        body.Velocity = new Vector3(3f, 0, 0);
        Seconds(4f);
        // Sliding distance from v² / (2 * friction * g) with a starting speed of 3: about 0.92 for
        // friction 0.5 and 1.83 for 0.25. The tolerance is a tenth of that.
        float expected = 9f / (2f * friction * 9.81f);
        Near(expected, body.Transform.Position.X, expected * 0.1f);
        Near(0.5f, body.Transform.Position.Y, 0.01f);
        Assert.True(body.IsSleeping);
    }

    /// <summary>
    /// The ball's underside falls 4.5 units. An ideal bounce at 0.8 would rise 0.64 * 4.5 = 2.88,
    /// so the required 2 leaves room for losses, while a ball without bounce has to stay below
    /// 0.05.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.8f, 2f)]
    public void BouncinessDecidesHowHighABallRises(float bounciness, float atLeast)
    {
        Floor();
        var go = Obj("Ball", new Vector3(0, 5, 0));
        Sphere(go, 0.5f);
        var body = Body(go, kinematic: false);
        body.Bounciness = bounciness;
        // Fall until the first impact, then watch the highest point reached after it.
        Steps(5);
        Assert.True(Host.RunUntil(() => body.Velocity.Y >= 0f, 200), "the ball never landed");
        float peak = 0f;
        for (int i = 0; i < 100; i++)
        {
            Steps(1);
            peak = MathF.Max(peak, body.Transform.Position.Y - 0.5f);
        }
        Assert.True(peak >= atLeast, $"rose to {peak}");
        if (bounciness == 0f) Assert.True(peak < 0.05f, $"a dead ball rose to {peak}");
    }

    /// <summary>
    /// The crate sleeps on a platform whose top is at y = 1.1. Deactivating the platform touches
    /// nothing on the crate itself, so the loss of support alone has to wake it.
    /// </summary>
    [Fact]
    public void SleepingBodyWakesAndFallsWhenItsSupportGoes()
    {
        var platform = Obj("Platform", new Vector3(0, 1, 0));
        Box(platform, new Vector3(2, 0.2f, 2));
        Floor();
        var body = Crate(new Vector3(0, 1.6f, 0));
        Seconds(3f);
        Assert.True(body.IsSleeping);
        Near(1.6f, body.Transform.Position.Y, 0.01f);

        platform.SetActive(false);
        Seconds(3f);
        Near(0.5f, body.Transform.Position.Y, 0.01f);
    }

    /// <summary>
    /// The solid kinematic box has its top at y = 2, so the crate on it rests at 2.5. The trigger
    /// volume gives no support, and the second crate ends on the floor.
    /// </summary>
    [Fact]
    public void BodyRestsOnAKinematicBodysSolidColliderButFallsThroughTriggers()
    {
        var enemy = Obj("Enemy", new Vector3(0, 1, 0));
        Body(enemy, kinematic: true);
        Box(enemy, new Vector3(2, 2, 2));
        var line = Obj("Line", new Vector3(3, 0.5f, 0));
        Box(line, new Vector3(2, 1, 2), trigger: true);
        Floor();

        var onEnemy = Crate(new Vector3(0, 4, 0));
        var throughLine = Crate(new Vector3(3, 4, 0));
        Seconds(4f);
        Near(2.5f, onEnemy.Transform.Position.Y, 0.01f);
        Near(0.5f, throughLine.Transform.Position.Y, 0.01f);
    }

    /// <summary>
    /// From 120 units the crate arrives at about 48 m/s, nearly a full unit per 0.02 s step, while
    /// the platform is 0.2 thick. Testing only the end position of each step could jump right over
    /// it.
    /// </summary>
    [Theory]
    [InlineData(20f)]
    [InlineData(120f)]
    public void FastFallLandsOnAThinPlatform(float height)
    {
        Box(Obj("Platform", new Vector3(0, -0.1f, 0)), new Vector3(4, 0.2f, 4));
        var body = Crate(new Vector3(0, height, 0));
        Seconds(8f);
        Near(0.5f, body.Transform.Position.Y, 0.01f);
    }

    /// <summary>
    /// Two dynamic bodies do not support each other: both crates end on the floor at 0.5, in the
    /// same place, instead of forming a stack.
    /// </summary>
    [Fact]
    public void DynamicBodiesPassThroughEachOther()
    {
        Floor();
        var lower = Crate(new Vector3(0, 0.5f, 0));
        var upper = Crate(new Vector3(0, 3f, 0));
        Seconds(4f);
        Near(0.5f, lower.Transform.Position.Y, 0.01f);
        Near(0.5f, upper.Transform.Position.Y, 0.01f);
    }

    [Theory]
    [InlineData(100f)] // the game's blast: a hop
    [InlineData(800f)] // thrown well clear of the platforms
    public void TowersBlownOffTheirPlatformsSettleOnTheField(float strength)
    {
        // The losing moment: towers on raised platforms switch to dynamic and get the blast.
        Floor(half: 20f, name: "Field");
        var towers = new List<Rigidbody>();
        for (int i = 0; i < 5; i++)
        {
            var x = i * 2f - 4f;
            Box(Obj($"Platform{i}", new Vector3(x, 0.25f, 3)), new Vector3(1.5f, 0.5f, 1.5f));
            var tower = Obj($"Tower{i}", new Vector3(x, 0.5f, 3));
            Box(tower, new Vector3(0.8f, 1.6f, 0.8f), center: new Vector3(0, 0.8f, 0));
            var body = Body(tower, kinematic: true, gravity: false);
            towers.Add(body);
        }
        Seconds(0.5f);
        // The body has to become dynamic before the blast, since a kinematic one ignores forces.
        // The outermost towers have their collider centres about 4.66 from the blast, just inside
        // the radius of 5, so all five are pushed.
        foreach (var body in towers)
        {
            body.UseGravity = true;
            body.IsKinematic = false;
            body.AddExplosionForce(strength, new Vector3(0, 0, 1), 5f);
        }
        Seconds(10f);
        foreach (var body in towers)
        {
            var bounds = body.GetComponent<Collider>()!.Bounds;
            Assert.True(body.IsSleeping, $"{body.Name} still moving at {body.Velocity}");
            Assert.True(bounds.Min.Y > -0.01f, $"{body.Name} sank to {bounds.Min.Y}");
            // The height of the axis-aligned bounds shows the pose: 0.8 lying, 1.6 standing. A
            // tower leaning at 45 degrees would measure about 1.7 and match neither.
            float height = bounds.Size.Y;
            bool lying = MathF.Abs(height - 0.8f) < 0.02f, standing = MathF.Abs(height - 1.6f) < 0.02f;
            Assert.True(lying || standing, $"{body.Name} rests at a slant, {height:F3} tall");
        }
    }
}

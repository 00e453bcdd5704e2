/*
 * Exercises the particle system through a headless host with a fixed frame time, so that counts,
 * positions and colours can be worked out from the number of steps. Each test builds its effect in
 * code inside an empty scene, starts it with Play, advances the host and inspects the live
 * particles. Play emits the burst at once, before any step, and many expectations rest on that.
 * The tests cover world-space motion, emission and its cap, activation, child systems,
 * repeatability, shapes, fading and allocation.
 */
using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Effects;

public class ParticleSystemTests : IDisposable
{
    /// <summary>
    /// Seconds per host step: 10 steps are 0.5 s and 20 steps are 1 s. Changing it shifts the step
    /// counts and expected values below.
    /// </summary>
    private const float Frame = 0.05f;
    private readonly ScratchContent _content = new();
    private readonly HeadlessHost _host;

    public ParticleSystemTests()
    {
        _content.Write("scenes/Empty.scene.json", """{ "objects": [] }""");
        _host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root, FrameTime = Frame });
        _host.LoadScene("Empty");
    }

    public void Dispose()
    {
        // The host goes first, since it runs on the content folder that the next line disposes.
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Builds an effect without playing it. The setup callback runs after the burst of 10 and the 1
    /// s lifetime are set, so it can override both.
    /// </summary>
    private static ParticleSystem Effect(string name = "Fx", Action<ParticleSystem>? setup = null)
    {
        var ps = new GameObject(name).AddComponent<ParticleSystem>();
        ps.Burst = 10;
        ps.StartLifetime = 1f;
        setup?.Invoke(ps);
        return ps;
    }

    /// <summary>
    /// Copies positions into a new array, so a snapshot taken before some steps stays unchanged for
    /// comparison afterwards.
    /// </summary>
    private static Vector3[] Positions(ParticleSystem ps)
    {
        var result = new Vector3[ps.ParticleCount];
        var span = ps.Particles;
        for (int i = 0; i < span.Length; i++) result[i] = span[i].Position;
        return result;
    }

    public static TheoryData<string> Moves => new() { "move", "rotate", "reparent", "reparent-local" };

    [Theory]
    [MemberData(nameof(Moves))]
    public void EmittedParticlesStayInWorldSpace(string how)
    {
        // The six steps below take 0.3 s, well within the 5 s lifetime, so no particle dies and
        // the before and after arrays match in length and order.
        var ps = Effect(setup: p => { p.StartSpeed = 0f; p.StartLifetime = 5f; });
        ps.Transform.Position = new Vector3(1, 2, 3);
        ps.Play();
        var before = Positions(ps);

        var parent = new GameObject("Enemy").Transform;
        parent.Position = new Vector3(10, 0, 0);
        switch (how)
        {
            case "move": ps.Transform.Position += new Vector3(5, 0, 0); break;
            case "rotate": ps.Transform.Rotation = MathX.Euler(0, 90, 0); break;
            case "reparent": ps.Transform.SetParent(parent); break;
            case "reparent-local": ps.Transform.SetParent(parent, worldPositionStays: false); break;
            default: throw new ArgumentOutOfRangeException(nameof(how), how, "no such move in this table");
        }
        _host.Step(3);
        // Moves the parent after reparenting as well: a particle that followed the hierarchy would
        // shift by 4 along z in both reparent cases.
        parent.Position += new Vector3(0, 0, 4);
        _host.Step(3);

        Assert.Equal(before, Positions(ps));
    }

    [Fact]
    public void ParticlesFlyFromWhereTheSystemWasWhenTheyWereBorn()
    {
        var ps = Effect(setup: p => { p.StartSpeed = 2f; p.ShapeRadius = 0f; p.Randomness = 0f; });
        ps.Transform.Position = new Vector3(0, 1, 0);
        ps.Play();
        // The burst was already born at (0, 1, 0) inside Play, so moving the system now must not
        // affect it. With zero radius, each particle should be at that point plus its velocity
        // times 0.2 s.
        ps.Transform.Position = new Vector3(50, 0, 0);
        _host.Step(4);
        foreach (var p in ps.Particles.ToArray())
        {
            Assert.Equal(2f, p.Velocity.Length(), 3);
            Assert.True(Vector3.Distance(new Vector3(0, 1, 0) + p.Velocity * (4 * Frame), p.Position) < 1e-4f);
        }
    }

    [Fact]
    public void GravityModifierPullsParticlesDown()
    {
        var ps = Effect(setup: p => { p.StartSpeed = 0f; p.GravityModifier = 1f; p.ShapeRadius = 0f; });
        ps.Play();
        _host.Step(4);
        // Four steps of 0.05 s from rest give -9.81 * 0.2 = -1.962.
        foreach (var p in ps.Particles.ToArray())
            Assert.Equal(-9.81f * 4 * Frame, p.Velocity.Y, 3);
    }

    [Fact]
    public void PlayKeepsLiveParticlesAndFiresTheBurstAgain()
    {
        var ps = Effect(setup: p => p.StartLifetime = 5f);
        ps.Play();
        Assert.Equal(10, ps.ParticleCount);
        _host.Step(2);
        // Moved between the two bursts, so their positions tell them apart; at 0.1 s old, the
        // first burst is far from its 5 s end.
        ps.Transform.Position = new Vector3(3, 0, 0);
        ps.Play();
        Assert.Equal(20, ps.ParticleCount);
        // The second burst is born at the new place; the first stayed where it was.
        Assert.Equal(10, Positions(ps).Count(p => Vector3.Distance(p, new Vector3(3, 0, 0)) <= ps.ShapeRadius + 1e-4f));
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void StopEndsEmissionButParticlesLiveOut()
    {
        var ps = Effect(setup: p => { p.RateOverTime = 100f; p.Duration = 5f; p.StartLifetime = 0.5f; p.Randomness = 0f; });
        ps.Play();
        _host.Step(2);
        ps.Stop();
        int count = ps.ParticleCount;
        Assert.False(ps.IsPlaying);
        Assert.True(ps.IsAlive);
        _host.Step(2);
        Assert.True(ps.ParticleCount <= count);
        // Together with the two steps before it, this makes 0.6 s since Stop, longer than the 0.5
        // s lifetime, so even the last particle born has died.
        _host.Step(10);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void NonLoopingSystemStopsAfterItsDurationAndLoopingOneBurstsEveryCycle()
    {
        var once = Effect("Once", p => { p.Duration = 0.5f; p.StartLifetime = 10f; });
        var loop = Effect("Loop", p => { p.Duration = 0.5f; p.StartLifetime = 10f; p.Loop = true; });
        once.Play();
        loop.Play();
        _host.Step(21); // 1.05 s: two full cycles
        Assert.False(once.IsPlaying);
        Assert.Equal(10, once.ParticleCount);
        Assert.True(loop.IsPlaying);
        // Bursts at 0, 0.5 and 1.0 s give 30, and the 10 s lifetime keeps them all. The single
        // system keeps its first 10 after it stops.
        Assert.Equal(30, loop.ParticleCount);
    }

    [Theory]
    [InlineData(50, 0f, 20, false)]    // one burst bigger than the pool
    [InlineData(5, 400f, 30, false)]   // steady emission faster than particles die
    [InlineData(15, 0f, 40, true)]     // looping bursts piling up
    public void CountNeverExceedsMaxParticles(int burst, float rate, int max, bool loop)
    {
        var ps = Effect(setup: p =>
        {
            p.Burst = burst; p.RateOverTime = rate; p.MaxParticles = max; p.Loop = loop;
            p.Duration = 0.2f; p.StartLifetime = 3f;
        });
        ps.Play();
        // Checked before any step because the burst comes within Play: 50 requested against a pool
        // of 20 must already be cut.
        Assert.True(ps.ParticleCount <= max);
        int highest = ps.ParticleCount;
        for (int i = 0; i < 40; i++)
        {
            _host.Step();
            Assert.True(ps.ParticleCount <= max, $"{ps.ParticleCount} particles with MaxParticles {max}");
            highest = Math.Max(highest, ps.ParticleCount);
        }
        // The cap must be reached as well as respected, or a system that emits too little would
        // pass. In the looping case bursts of 15 give 15, 30, then 40 instead of 45, and the 2 s
        // run ends before the 3 s lifetime.
        Assert.Equal(max, highest);
    }

    [Fact]
    public void DeactivatedEffectLosesItsParticlesAndPlaysOnAwakeWhenShownAgain()
    {
        // Built hidden, as in a level scene, so PlayOnAwake is set before the first enable.
        var go = new GameObject("Marker");
        go.SetActive(false);
        var marker = go.AddComponent<ParticleSystem>();
        marker.PlayOnAwake = true;
        marker.Loop = true;
        marker.StartLifetime = 5f;
        go.SetActive(true);
        Assert.True(marker.IsPlaying);
        Assert.Equal(10, marker.ParticleCount);
        _host.Step(2);
        // Hiding drops the particles at once, without a step, and the looping system must emit
        // nothing while hidden.
        marker.GameObject.SetActive(false);
        Assert.Equal(0, marker.ParticleCount);
        Assert.False(marker.IsAlive);
        _host.Step(2);
        Assert.Equal(0, marker.ParticleCount);
        marker.GameObject.SetActive(true);
        Assert.True(marker.IsPlaying);
        Assert.Equal(10, marker.ParticleCount);
    }

    [Fact]
    public void HiddenEffectIgnoresPlay()
    {
        var ps = Effect();
        ps.GameObject.SetActive(false);
        // A Play on an inactive object is dropped, not remembered: activating it afterwards starts
        // nothing.
        ps.Play();
        ps.GameObject.SetActive(true);
        Assert.False(ps.IsPlaying);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void PlayStopAndClearReachChildSystems()
    {
        var root = Effect("Burst", p => p.StartLifetime = 5f);
        var layer = Effect("Flash", p => { p.Burst = 4; p.StartLifetime = 5f; });
        layer.Transform.SetParent(root.Transform);
        root.Play();
        Assert.Equal(4, layer.ParticleCount);
        Assert.True(layer.IsPlaying);
        // Stop ends emission in both systems but leaves live particles, so the root is still alive
        // until Clear removes them, the child's included.
        root.Stop();
        Assert.False(layer.IsPlaying);
        Assert.True(root.IsAlive);
        root.Clear();
        Assert.Equal(0, layer.ParticleCount);
        Assert.False(root.IsAlive);
    }

    [Fact]
    public void SameSeedGivesTheSameParticles()
    {
        // Positions are copied out before the second host is created, so the second run cannot
        // alter them.
        var first = Positions(RunBurst(_host));
        using var other = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root, FrameTime = Frame });
        other.LoadScene("Empty");
        Assert.Equal(first, Positions(RunBurst(other)));

        static ParticleSystem RunBurst(HeadlessHost host)
        {
            var ps = new GameObject("Sparks").AddComponent<ParticleSystem>();
            ps.Play();
            host.Step(3);
            return ps;
        }
    }

    public static TheoryData<ParticleShape> Shapes => new()
    {
        ParticleShape.Sphere, ParticleShape.Hemisphere, ParticleShape.Cone, ParticleShape.Box, ParticleShape.Circle,
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesBirthAndAimParticlesAsDescribed(ParticleShape shape)
    {
        const float radius = 0.5f, angle = 30f;
        var ps = Effect(setup: p =>
        {
            // MaxParticles is raised along with Burst so that the cap cannot cut the 200 samples.
            p.Shape = shape; p.ShapeRadius = radius; p.ShapeAngle = angle; p.Burst = 200; p.MaxParticles = 200; p.StartSpeed = 1f;
        });
        // Turned and moved, so a shape built in world axes would fail.
        var origin = new Vector3(2, 0, -1);
        var rotation = MathX.Euler(-90, 0, 0);
        ps.Transform.SetPositionAndRotation(origin, rotation);
        ps.Play();
        // Undoes the turn, so each shape can be checked in its own axes, where forward is +z.
        // Positions also need the origin subtracted; velocities are directions and do not.
        var inverse = Quaternion.Inverse(rotation);
        foreach (var p in ps.Particles.ToArray())
        {
            var local = Vector3.Transform(p.Position - origin, inverse);
            var dir = Vector3.Normalize(Vector3.Transform(p.Velocity, inverse));
            switch (shape)
            {
                case ParticleShape.Sphere:
                    Assert.True(local.Length() <= radius + 1e-4f);
                    break;
                case ParticleShape.Hemisphere:
                    Assert.True(local.Length() <= radius + 1e-4f && local.Z >= -1e-5f && dir.Z >= -1e-5f);
                    break;
                case ParticleShape.Cone:
                    Assert.True(MathF.Abs(local.Z) < 1e-4f && new Vector2(local.X, local.Y).Length() <= radius + 1e-4f);
                    // Rounding can push dir.Z slightly past 1, where Acos returns NaN and the
                    // comparison would fail; the clamp prevents that.
                    Assert.True(MathF.Acos(Math.Clamp(dir.Z, -1f, 1f)) * MathX.Rad2Deg <= angle + 0.01f);
                    break;
                case ParticleShape.Box:
                    Assert.True(MathF.Abs(local.X) <= radius + 1e-4f && MathF.Abs(local.Y) <= radius + 1e-4f && MathF.Abs(local.Z) <= radius + 1e-4f);
                    Assert.True(dir.Z > 0.9999f);
                    break;
                case ParticleShape.Circle:
                    Assert.Equal(radius, local.Length(), 3);
                    // Particles are born on the rim, not inside it, and tilt towards forward by
                    // the shape angle: sin 30° = 0.5.
                    Assert.Equal(MathF.Sin(angle * MathX.Deg2Rad), dir.Z, 3);
                    break;
                default:
                    // A shape added to the table without a check here fails instead of passing
                    // unchecked.
                    throw new ArgumentOutOfRangeException(nameof(shape), shape, "no check for this shape");
            }
        }
        // With the object pitched -90 degrees its forward is world up: directional shapes fly up.
        if (shape is ParticleShape.Cone or ParticleShape.Box or ParticleShape.Hemisphere)
            Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Velocity.Y >= -1e-4f));
    }

    [Fact]
    public void SizeAndColourMoveTowardsTheirEndValues()
    {
        var ps = Effect(setup: p =>
        {
            p.Randomness = 0f; p.StartLifetime = 1f; p.StartSize = 1f; p.EndSizeFactor = 0f;
            p.StartColor = new Color(1, 0, 0, 1); p.EndColor = new Color(0, 0, 1, 0);
        });
        ps.Play();
        // Ten steps are 0.5 s, half of the 1 s lifetime, so size, red and alpha, each going from 1
        // to 0, should all be at 0.5. Zero randomness keeps the particles alike.
        _host.Step(10);
        foreach (var p in ps.Particles.ToArray())
        {
            Assert.Equal(0.5f, p.Size, 3);
            Assert.Equal(0.5f, p.Color.R, 3);
            Assert.Equal(0.5f, p.Color.A, 3);
        }
    }

    [Fact]
    public void SteadyStateSimulationAllocatesNothing()
    {
        var ps = Effect(setup: p => { p.Loop = true; p.RateOverTime = 200f; p.MaxParticles = 100; });
        ps.Play();
        // Warms the system up, so that first-use allocations fall before the measurement.
        _host.Step(5);
        var particles = _host.Runtime.Particles;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Advances the particles directly, leaving the rest of the host's frame out of the count.
        // The 2.5 s covered exceeds the 1 s lifetime, so births and deaths are both measured.
        for (int i = 0; i < 50; i++) particles.Advance(Frame);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}

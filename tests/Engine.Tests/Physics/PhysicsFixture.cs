/*
 * Gives physics tests a headless host and short helpers for building objects, colliders and
 * bodies. The host's frame time equals the fixed step, so a step count is also a physics step
 * count. Trigger contacts go to a static log that the constructor clears before each test, and
 * tests compare its entries in order. A derived test places objects, runs steps, then reads the
 * log or the transforms.
 */
using System.Numerics;

namespace MergeLine.Engine.Tests.PhysicsTests;

/// <summary>A headless run whose frames are exactly one fixed step long, plus builders for test objects.</summary>
public abstract class PhysicsFixture : IDisposable
{
    protected const float Step = TimeState.FixedStep;

    protected readonly ScratchContent Content = new();
    protected readonly HeadlessHost Host;

    protected PhysicsFixture()
    {
        // The log and its hook are static and outlive a test, so both are reset before the host
        // exists.
        TriggerLog.Events.Clear();
        TriggerLog.OnEnter = null;
        Host = new HeadlessHost(new RuntimeOptions { ContentRoot = Content.Root, FrameTime = Step });
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        Content.Dispose();
    }

    protected PhysicsWorld World => Host.Runtime.Physics;

    /// <summary>Runs whole frames, one fixed step each, so scripts and physics run as in the game.</summary>
    protected void Steps(int count) => Host.Step(count);

    /// <summary>
    /// Rounds to the nearest whole step, because a float quotient just below a whole number would
    /// lose a step if truncated.
    /// </summary>
    protected void Seconds(float seconds) => Host.Step((int)MathF.Round(seconds / Step));

    protected static GameObject Obj(string name, Vector3 position, Vector3? euler = null, Vector3? scale = null,
        int layer = 0, GameObject? parent = null)
    {
        var go = new GameObject(name) { Layer = layer };
        // Parenting comes first and keeps local values, so the position, angles and scale set
        // below are relative to the parent; without one they are world values.
        if (parent is not null) go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        go.Transform.LocalPosition = position;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        if (scale is { } s) go.Transform.LocalScale = s;
        return go;
    }

    protected static BoxCollider Box(GameObject go, Vector3 size, Vector3 center = default, bool trigger = false)
    {
        var c = go.AddComponent<BoxCollider>();
        c.Size = size;
        c.Center = center;
        c.IsTrigger = trigger;
        return c;
    }

    protected static SphereCollider Sphere(GameObject go, float radius, Vector3 center = default, bool trigger = false)
    {
        var c = go.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.Center = center;
        c.IsTrigger = trigger;
        return c;
    }

    protected static CapsuleCollider Capsule(GameObject go, float radius, float height, int direction, bool trigger = false)
    {
        var c = go.AddComponent<CapsuleCollider>();
        c.Radius = radius;
        c.Height = height;
        c.Direction = direction;
        c.IsTrigger = trigger;
        return c;
    }

    protected static Rigidbody Body(GameObject go, bool kinematic, bool gravity = true, float mass = 1f)
    {
        var b = go.AddComponent<Rigidbody>();
        b.IsKinematic = kinematic;
        b.UseGravity = gravity;
        b.Mass = mass;
        return b;
    }

    /// <summary>A static floor whose top face is at y = <paramref name="top"/>, spanning x and z from -half to half.</summary>
    protected static BoxCollider Floor(float top = 0f, float half = 10f, string name = "Floor")
    {
        // The box is 1 thick and centred half a unit below the top: for top = 0 it spans y from -1
        // to 0.
        var go = Obj(name, new Vector3(0f, top - 0.5f, 0f));
        return Box(go, new Vector3(half * 2f, 1f, half * 2f));
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
    {
        // The tolerance bounds the straight-line distance, not each axis. A NaN makes the
        // comparison false, so it fails too.
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    protected static void Near(float expected, float actual, float tolerance = 1e-3f)
    {
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

/// <summary>Records every trigger contact its object receives.</summary>
public sealed class TriggerLog : SceneScript
{
    public static readonly List<string> Events = new();
    public static Action<TriggerLog, Collider>? OnEnter;

    protected internal override void OnTriggerEnter(Collider other)
    {
        // Receiver first, then the other collider: "E3<Bullet" means E3 was told about Bullet.
        // When both objects carry a log, one meeting adds two entries.
        Events.Add($"{Name}<{other.Name}");
        // Runs after the entry is added, so a hook that reads the log finds its own contact there.
        OnEnter?.Invoke(this, other);
    }
}

/// <summary>Throws from its contact handler, to show one faulty script does not stop the step.</summary>
public sealed class ThrowingTrigger : SceneScript
{
    /// <summary>
    /// Throws on each enter it receives, so put it only on objects whose failure the test expects.
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("handler broke");
}

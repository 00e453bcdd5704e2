using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// Makes an object (with its colliders and those of its children) one body. A kinematic body is
/// moved by the game through its transform and only takes part in trigger contacts and as an
/// obstacle; a dynamic one falls, bounces and slides on static and kinematic colliders.
/// </summary>
public sealed class Rigidbody : Component, ISlotted
{
    // Grows whenever a body is attached to or taken off an object, or a parent changes anywhere,
    // so that colliders can keep the body they found.
    private static int _attachmentStamp;
    internal static int AttachmentStamp => Volatile.Read(ref _attachmentStamp);
    internal static void AttachmentChanged() => Interlocked.Increment(ref _attachmentStamp);

    public float Mass = 1f;
    public bool UseGravity = true;
    public bool IsKinematic = false;
    public float Drag = 0f;
    public float AngularDrag = 0.05f;
    public float Bounciness = 0.2f;
    public float Friction = 0.6f;

    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private bool _sleeping;

    // Simulation state, owned by the physics world.
    private int _slot = -1;
    int ISlotted.Slot { get => _slot; set => _slot = value; }
    internal bool InWorld => _slot >= 0;
    internal float StillTime;
    internal int RestingVersion;
    internal readonly List<Collider> StepSolids = new(2);

    // Mass properties outside the step are rare (a force given by a script), so one shared list will do.
    private static readonly List<Collider> Scratch = new();

    /// <summary>World-space velocity in units per second. Setting it wakes the body.</summary>
    public Vector3 Velocity
    {
        get => _velocity;
        set { _velocity = value; WakeUp(); }
    }

    /// <summary>World-space angular velocity in radians per second. Setting it wakes the body.</summary>
    public Vector3 AngularVelocity
    {
        get => _angularVelocity;
        set { _angularVelocity = value; WakeUp(); }
    }

    /// <summary>True while a dynamic body rests and is left out of the integration.</summary>
    public bool IsSleeping => _sleeping;

    internal float SafeMass => Mass > 0f && float.IsFinite(Mass) ? Mass : 1f;

    internal void WakeUp()
    {
        // Every kinematic body is woken every step; writing only when something changes keeps
        // thousands of them from being written back to memory each step.
        if (_sleeping) _sleeping = false;
        if (StillTime != 0f) StillTime = 0f;
    }

    internal void FallAsleep()
    {
        _sleeping = true;
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        RestingVersion = Transform.Version;
    }

    /// <summary>Sets the velocities from the integrator without touching the sleep state.</summary>
    internal void SetVelocities(Vector3 linear, Vector3 angular)
    {
        _velocity = linear;
        _angularVelocity = angular;
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !IsFinite(force)) return;
        float m = SafeMass;
        const float dt = TimeState.FixedStep;
        Velocity += mode switch
        {
            ForceMode.Force => force * (dt / m),
            ForceMode.Acceleration => force * dt,
            ForceMode.Impulse => force / m,
            _ => force,
        };
    }

    /// <summary>
    /// A push away from <paramref name="position"/>: full <paramref name="force"/> at the centre,
    /// falling off linearly to nothing at <paramref name="radius"/> and beyond. The direction runs
    /// from the centre (moved down by <paramref name="upwardsModifier"/>) to the body's colliders'
    /// bounds centre. The push acts at the body's point nearest the explosion, so bodies tumble.
    /// </summary>
    public void AddExplosionForce(float force, Vector3 position, float radius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (IsKinematic || !(radius > 0f) || !float.IsFinite(force) || !IsFinite(position)) return;
        ComputeMass(out var mass);
        var centre = position - new Vector3(0f, upwardsModifier, 0f);
        var target = mass.BoundsCenter;
        var offset = target - centre;
        float distance = offset.Length();
        if (distance >= radius) return;
        var dir = distance > 1e-6f ? offset / distance : Vector3.UnitY;
        float strength = force * (1f - distance / radius);

        float m = SafeMass;
        const float dt = TimeState.FixedStep;
        var impulse = dir * mode switch
        {
            ForceMode.Force => strength * dt,
            ForceMode.Acceleration => strength * dt * m,
            ForceMode.Impulse => strength,
            _ => strength * m,
        };
        var dv = impulse * mass.InverseMass;

        // Push at the point of the body nearest the blast; if that lever is too short to turn the
        // body (blast straight below, say), tip it over away from the blast instead.
        var lever = Vector3.Clamp(centre, mass.BoundsMin, mass.BoundsMax) - mass.CenterOfMass;
        var dw = mass.ApplyInverseInertia(Vector3.Cross(lever, impulse));
        float size = MathF.Max(0.1f, MathF.Max(mass.HalfExtents.X, MathF.Max(mass.HalfExtents.Y, mass.HalfExtents.Z)));
        float minimumSpin = dv.Length() / size * 0.5f;
        if (dw.Length() < minimumSpin)
        {
            var axis = Vector3.Cross(Vector3.UnitY, dir);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(dir, Vector3.UnitX);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.UnitZ;
            dw += Vector3.Normalize(axis) * (minimumSpin - dw.Length());
        }
        _velocity += dv;
        _angularVelocity += dw;
        WakeUp();
    }

    private void ComputeMass(out BodyMass mass)
    {
        Scratch.Clear();
        CollectColliders(Transform, solidOnly: true);
        // A body made only of triggers still has a centre: its triggers' bounds.
        if (Scratch.Count == 0) CollectColliders(Transform, solidOnly: false);
        BodyMass.Compute(this, Scratch, out mass);
        Scratch.Clear();
    }

    private void CollectColliders(Transform t, bool solidOnly)
    {
        var components = t.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Collider c && c.IsActiveAndEnabled && (!solidOnly || !c.IsTrigger) && ReferenceEquals(c.AttachedRigidbody, this))
                Scratch.Add(c);
        for (int i = 0; i < t.ChildCount; i++) CollectColliders(t.GetChild(i), solidOnly);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    internal override void EngineAwake()
    {
        if (!(Mass > 0f) || !float.IsFinite(Mass))
            GameObject.Runtime?.Physics.WarnOnce($"Rigidbody on '{Transform.GetPath()}': Mass must be above 0 (is {Mass}); 1 is used");
    }

    internal override void EngineEnable()
    {
        WakeUp();
        GameObject.Runtime?.Physics.Add(this);
    }

    internal override void EngineDisable() => GameObject.Runtime?.Physics.Remove(this);
}

/*
 * Advances one dynamic body per Simulate call, which PhysicsWorld.Step makes after refreshing the
 * collider entries and filling the body's StepSolids. An undisturbed sleeper returns early;
 * otherwise velocity is damped and the step is cut into hops, each running Move, Gather, Solve and
 * PushOut in that order. These stages share the contact buffer, which is emptied before each hop,
 * so one instance cannot simulate two bodies at once. Velocities are worked on as locals and
 * written back after the last hop.
 */
using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// Moves dynamic bodies: gravity and drag, then the pose, then contacts against static and
/// kinematic colliders found at the new pose, resolved with sequential impulses (bounce, friction
/// with turning) and pushed out of any remaining overlap. Bodies that stay still for a while sleep.
/// </summary>
internal sealed class RigidbodySolver
{
    private const int Iterations = 10;
    private const float BounceSpeed = 1f;        // slower impacts do not bounce, so resting bodies stay put
    private const float Slop = 0.002f;           // overlap left in place so contacts persist from step to step
    private const float Margin = 0.01f;
    private const float SleepSpeed = 0.06f;
    private const float SleepSpin = 0.06f;
    private const float SleepDelay = 0.6f;
    private const float SupportReach = 0.05f;    // how close an obstacle must be to hold a sleeping body up
    /// <summary>
    /// Keeps a very thin body from spending its hops on tiny moves: a smallest half extent of 0.02
    /// would give 0.01 and is raised to 0.05.
    /// </summary>
    private const float MinHop = 0.05f;
    private const int MaxHops = 8;

    private readonly BodyContactBuffer _contacts = new();

    public void Simulate(Rigidbody body, ColliderEntry[] entries, int count, float dt, Vector3 gravity)
    {
        var t = body.Transform;
        var solids = body.StepSolids;
        if (body.IsSleeping)
        {
            // A different transform version means the pose was changed after the body fell asleep;
            // missing support means its obstacle has gone. Either one wakes it.
            if (t.Version == body.RestingVersion && HasSupport(solids, entries, count)) return;
            body.WakeUp();
        }

        // Dividing by 1 + drag * dt shrinks the velocity but cannot reverse it, however large the
        // drag: drag 2 with dt 0.02 keeps 1 / 1.04, about 96%.
        var v = body.Velocity * (1f / (1f + MathF.Max(0f, body.Drag) * dt));
        var w = body.AngularVelocity * (1f / (1f + MathF.Max(0f, body.AngularDrag) * dt));
        var g = body.UseGravity ? gravity : Vector3.Zero;

        // A fast body moves in several smaller hops so it cannot pass through a floor in one step.
        BodyMass.Compute(body, solids, out var mass);
        float smallest = MathF.Min(mass.HalfExtents.X, MathF.Min(mass.HalfExtents.Y, mass.HalfExtents.Z));
        float hop = MathF.Max(MinHop, smallest * 0.5f);
        // Spin counts too, since a corner can sweep at spin times the half diagonal. With a
        // smallest half extent of 0.5 the hop is 0.25, so a travel of 0.6 takes ceil(2.4) = 3
        // hops.
        float travel = ((v + g * dt).Length() + w.Length() * mass.HalfExtents.Length()) * dt;
        int hops = Math.Clamp((int)MathF.Ceiling(travel / hop), 1, MaxHops);
        float h = dt / hops;
        bool touched = false;
        for (int i = 0; i < hops; i++)
        {
            v += g * h;
            if (i > 0) BodyMass.Compute(body, solids, out mass);
            Move(t, mass.CenterOfMass, v, w, h);

            _contacts.Clear();
            if (solids.Count == 0) continue;
            Gather(solids, entries, count);
            if (_contacts.Count == 0) continue;
            touched = true;
            // Contact arms are measured from the centre of mass, which Move has just shifted.
            BodyMass.Compute(body, solids, out mass);
            Solve(ref v, ref w, mass, Math.Clamp(body.Bounciness, 0f, 1f), MathF.Max(0f, body.Friction));
            PushOut(t);
        }
        // The Velocity setter would wake the body and reset StillTime, so it could never stay
        // still long enough to sleep.
        body.SetVelocities(v, w);

        // Low speed alone is not rest: a thrown body is nearly still at the top of its arc.
        // Without gravity no contact is needed.
        bool resting = touched || !body.UseGravity;
        if (resting && v.LengthSquared() < SleepSpeed * SleepSpeed && w.LengthSquared() < SleepSpin * SleepSpin)
        {
            body.StillTime += dt;
            if (body.StillTime >= SleepDelay) body.FallAsleep();
        }
        else body.StillTime = 0f;
        _contacts.Clear();
    }

    /// <summary>Advances the pose, turning it about the centre of mass.</summary>
    private static void Move(Transform t, Vector3 com, Vector3 v, Vector3 w, float dt)
    {
        float spin = w.Length();
        var turn = spin > 1e-9f ? Quaternion.CreateFromAxisAngle(w / spin, spin * dt) : Quaternion.Identity;
        var newCom = com + v * dt;
        // The offset from centre of mass to pivot is turned as well, so the body spins about its
        // mass and not its pivot.
        t.SetPositionAndRotation(newCom + Vector3.Transform(t.Position - com, turn), Quaternion.Normalize(turn * t.Rotation));
    }

    /// <summary>
    /// Moving entries include the body's own solids, so it cannot collide with itself; dynamic
    /// bodies also pass through one another.
    /// </summary>
    private static bool IsObstacle(in ColliderEntry e) => !e.IsTrigger && !e.Moving;

    private void Gather(List<Collider> solids, ColliderEntry[] entries, int count)
    {
        GetBounds(solids, out var min, out var max);
        var m = new Vector3(Margin);
        min -= m;
        max += m;
        for (int i = 0; i < count; i++)
        {
            ref readonly var e = ref entries[i];
            if (!IsObstacle(e)) continue;
            if (!Bounds.Overlap(e.Min, e.Max, min, max)) continue;
            ref readonly var obstacle = ref e.Collider.Shape;
            for (int k = 0; k < solids.Count; k++)
                ContactGeneration.Generate(solids[k].Shape, obstacle, _contacts);
        }
    }

    private static bool HasSupport(List<Collider> solids, ColliderEntry[] entries, int count)
    {
        // A body without solids never rested on anything, so it has no support to lose.
        if (solids.Count == 0) return true;
        GetBounds(solids, out var min, out var max);
        var m = new Vector3(SupportReach);
        min -= m;
        max += m;
        for (int i = 0; i < count; i++)
        {
            ref readonly var e = ref entries[i];
            if (!IsObstacle(e)) continue;
            if (Bounds.Overlap(e.Min, e.Max, min, max)) return true;
        }
        return false;
    }

    private static void GetBounds(List<Collider> solids, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.PositiveInfinity);
        max = new Vector3(float.NegativeInfinity);
        for (int k = 0; k < solids.Count; k++)
        {
            ref readonly var s = ref solids[k].Shape;
            min = Vector3.Min(min, s.Min);
            max = Vector3.Max(max, s.Max);
        }
    }

    private void Solve(ref Vector3 v, ref Vector3 w, in BodyMass mass, float bounciness, float friction)
    {
        var items = _contacts.Items;
        int n = _contacts.Count;
        for (int i = 0; i < n; i++)
        {
            ref var c = ref items[i];
            c.Arm = c.Point - mass.CenterOfMass;
            var rn = Vector3.Cross(c.Arm, c.Normal);
            c.NormalMass = 1f / (mass.InverseMass + Vector3.Dot(rn, mass.ApplyInverseInertia(rn)));
            float approach = Vector3.Dot(v + Vector3.Cross(w, c.Arm), c.Normal);
            // Fixed for all contacts before any impulse is applied, because solving changes the
            // approach speed. With bounciness 0.2 an approach of -5 aims for +1, while -0.8 aims
            // for 0.
            c.TargetSpeed = approach < -BounceSpeed ? -bounciness * approach : 0f;
            c.NormalImpulse = 0f;
            c.FrictionImpulse = Vector3.Zero;
        }
        for (int it = 0; it < Iterations; it++)
        {
            for (int i = 0; i < n; i++)
            {
                ref var c = ref items[i];
                float vn = Vector3.Dot(v + Vector3.Cross(w, c.Arm), c.Normal);
                // The running total is clamped, not the single correction, so a later pass can
                // take back earlier push but a contact never pulls: 3 stored and a correction of
                // -5 give total 0 and dn -3.
                float total = MathF.Max(c.NormalImpulse + (c.TargetSpeed - vn) * c.NormalMass, 0f);
                float dn = total - c.NormalImpulse;
                c.NormalImpulse = total;
                Apply(ref v, ref w, mass, c.Arm, c.Normal * dn);

                var rel = v + Vector3.Cross(w, c.Arm);
                var slide = rel - c.Normal * Vector3.Dot(rel, c.Normal);
                float speed = slide.Length();
                if (speed < 1e-7f) continue;
                var dir = slide / speed;
                var rt = Vector3.Cross(c.Arm, dir);
                float tangentMass = 1f / (mass.InverseMass + Vector3.Dot(rt, mass.ApplyInverseInertia(rt)));
                var f = c.FrictionImpulse - dir * (speed * tangentMass);
                // The accumulated friction is capped, not each pass's share: friction 0.6 with a
                // normal impulse of 10 allows 6 in total.
                float limit = friction * c.NormalImpulse;
                float fl = f.Length();
                if (fl > limit) f *= limit / fl;
                var df = f - c.FrictionImpulse;
                c.FrictionImpulse = f;
                Apply(ref v, ref w, mass, c.Arm, df);
            }
        }
    }

    private static void Apply(ref Vector3 v, ref Vector3 w, in BodyMass mass, Vector3 arm, Vector3 impulse)
    {
        v += impulse * mass.InverseMass;
        w += mass.ApplyInverseInertia(Vector3.Cross(arm, impulse));
    }

    /// <summary>Moves the body out along the contact normals, never pushing twice for one overlap.</summary>
    private void PushOut(Transform t)
    {
        var push = Vector3.Zero;
        for (int i = 0; i < _contacts.Count; i++)
        {
            ref readonly var c = ref _contacts.Items[i];
            // Push already made along this normal is subtracted: two contacts of depth 0.01 on one
            // flat floor need 0.008, then 0.
            float need = c.Depth - Slop - Vector3.Dot(push, c.Normal);
            if (need > 0f) push += c.Normal * need;
        }
        if (push != Vector3.Zero) t.Position += push;
    }
}

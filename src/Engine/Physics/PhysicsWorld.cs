using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// The run's physics: the enabled colliders and rigid bodies, ray and sphere casts, the
/// integration of dynamic bodies and the trigger contacts. Queries and steps allocate nothing once
/// the lists have grown to the scene's size.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly EngineRuntime _rt;
    private readonly SlotList<Collider> _colliders = new(256);
    private readonly SlotList<Rigidbody> _bodies = new(64);
    private readonly RigidbodySolver _solver = new();
    private readonly TriggerContacts _triggers;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private ColliderEntry[] _entries = new ColliderEntry[256];
    private int _entryCount;
    private int _nextContactId;

    internal PhysicsWorld(EngineRuntime rt)
    {
        _rt = rt;
        _triggers = new TriggerContacts(rt);
    }

    public Vector3 Gravity { get; set; } = new(0f, -9.81f, 0f);

    /// <summary>Colliders currently in the world (enabled, on active objects).</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Rigid bodies currently in the world.</summary>
    public int BodyCount => _bodies.Count;

    internal void Add(Collider c)
    {
        if (_colliders.Add(c)) c.ContactId = ++_nextContactId;
    }

    internal void Remove(Collider c) => _colliders.Remove(c);

    internal void Add(Rigidbody b) => _bodies.Add(b);

    internal void Remove(Rigidbody b)
    {
        if (_bodies.Remove(b)) b.StepSolids.Clear();
    }

    /// <summary>Logs a content problem once per run, however many copies of the object are made.</summary>
    internal void WarnOnce(string message)
    {
        if (_warned.Add(message)) _rt.Log.Warning(message);
    }

    /// <summary>One fixed step: integrate dynamic bodies, then find trigger contacts and send OnTriggerEnter.</summary>
    internal void Step(float dt)
    {
        TakeEntries();
        // Only dynamic bodies get solids; the kinematic ones (enemies, bullets: most bodies) are
        // left alone, so that their lists are not touched twice a step.
        ClearStepSolids();
        for (int i = 0; i < _entryCount; i++)
        {
            ref readonly var e = ref _entries[i];
            if (e.Moving && !e.IsTrigger) e.Body!.StepSolids.Add(e.Collider);
        }
        bool simulated = false;
        foreach (var b in _bodies)
        {
            if (b.IsKinematic)
            {
                b.WakeUp();
                continue;
            }
            _solver.Simulate(b, _entries, _entryCount, dt, Gravity);
            simulated = true;
        }
        ClearStepSolids();

        // Only dynamic bodies (and what hangs under them) have moved: take their bounds again before
        // looking for trigger pairs. A collider without a body cannot sit under a dynamic one.
        if (simulated) RefreshBodyBounds();
        _triggers.Find(_entries, _entryCount);
        _triggers.Dispatch();
    }

    private void TakeEntries()
    {
        int n = _colliders.Count;
        if (_entries.Length < n) Array.Resize(ref _entries, Math.Max(n, _entries.Length * 2));
        for (int i = 0; i < n; i++)
        {
            var c = _colliders[i];
            ref var e = ref _entries[i];
            var body = c.AttachedRigidbody;
            e.Collider = c;
            e.Body = body;
            e.Id = c.ContactId;
            e.IsTrigger = c.IsTrigger;
            e.Moving = body is not null && body.InWorld && !body.IsKinematic;
            ref readonly var s = ref c.Shape;
            e.Min = s.Min;
            e.Max = s.Max;
        }
        // Let go of colliders that left since the last pass.
        for (int i = n; i < _entryCount; i++) _entries[i] = default;
        _entryCount = n;
    }

    private void ClearStepSolids()
    {
        for (int i = 0; i < _entryCount; i++)
        {
            ref readonly var e = ref _entries[i];
            if (e.Moving) e.Body!.StepSolids.Clear();
        }
    }

    private void RefreshBodyBounds()
    {
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            if (e.Body is null) continue;
            ref readonly var s = ref e.Collider.Shape;
            e.Min = s.Min;
            e.Max = s.Max;
        }
    }

    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask);

    /// <summary>
    /// The nearest non-trigger collider on the ray within <paramref name="maxDistance"/>. A ray that
    /// starts inside a collider hits it at distance 0, at the ray's origin, with the normal facing back.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        hit = default;
        if (!Prepare(origin, direction, maxDistance, out var dir)) return false;
        Collider? best = null;
        float bestDistance = maxDistance;
        var bestNormal = Vector3.Zero;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsTrigger || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            ref readonly var s = ref c.Shape;
            if (!RayMeetsBox(s.Min, s.Max, origin, dir, bestDistance)) continue;
            if (ShapeMath.Raycast(s, origin, dir, bestDistance, out float d, out var n) && (best is null || d < bestDistance))
            {
                best = c;
                bestDistance = d;
                bestNormal = n;
            }
        }
        if (best is null) return false;
        hit = MakeHit(best, origin + dir * bestDistance, bestNormal, bestDistance);
        return true;
    }

    /// <summary>
    /// The nearest non-trigger collider touched by a sphere moved along the ray. A sphere that
    /// starts touching a collider hits it at distance 0, at the cast's origin, with the normal facing back.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = Physics.DefaultRaycastLayers)
    {
        if (!(radius >= 0f) || float.IsInfinity(radius)) throw new ArgumentOutOfRangeException(nameof(radius), radius, "a sphere cast needs a finite radius of 0 or more");
        hit = default;
        if (!Prepare(origin, direction, maxDistance, out var dir)) return false;
        Collider? best = null;
        float bestDistance = maxDistance;
        var grow = new Vector3(radius);
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c.IsTrigger || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            ref readonly var s = ref c.Shape;
            if (!RayMeetsBox(s.Min - grow, s.Max + grow, origin, dir, bestDistance)) continue;
            if (ShapeMath.SphereCast(s, origin, radius, dir, bestDistance, out float d) && (best is null || d < bestDistance))
            {
                best = c;
                bestDistance = d;
            }
        }
        if (best is null) return false;
        if (bestDistance <= 0f)
        {
            hit = MakeHit(best, origin, -dir, 0f);
            return true;
        }
        var centre = origin + dir * bestDistance;
        var point = ShapeMath.ClosestPoint(best.Shape, centre);
        var off = centre - point;
        var normal = off.LengthSquared() > 1e-12f ? Vector3.Normalize(off) : -dir;
        hit = MakeHit(best, point, normal, bestDistance);
        return true;
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the non-trigger colliders that touch the sphere, in no
    /// particular order, and returns how many it wrote (at most the array's length).
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, Collider[] results, int layerMask = Physics.DefaultRaycastLayers)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!(radius >= 0f) || !IsFinite(center)) return 0;
        int count = 0;
        var grow = new Vector3(radius);
        var min = center - grow;
        var max = center + grow;
        for (int i = 0; i < _colliders.Count && count < results.Length; i++)
        {
            var c = _colliders[i];
            if (c.IsTrigger || (layerMask & (1 << c.GameObject.Layer)) == 0) continue;
            ref readonly var s = ref c.Shape;
            if (!Bounds.Overlap(s.Min, s.Max, min, max)) continue;
            if (ShapeMath.OverlapsSphere(s, center, radius)) results[count++] = c;
        }
        return count;
    }

    private static bool Prepare(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 dir)
    {
        dir = default;
        float len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0f) || !IsFinite(origin)) return false;
        dir = direction / len;
        return true;
    }

    private static RaycastHit MakeHit(Collider c, Vector3 point, Vector3 normal, float distance)
    {
        var body = c.AttachedRigidbody;
        return new RaycastHit
        {
            Point = point,
            Normal = normal,
            Distance = distance,
            Collider = c,
            Rigidbody = body,
            Transform = body is not null ? body.Transform : c.Transform,
        };
    }

    /// <summary>Quick slab test against a world box before the exact shape test.</summary>
    private static bool RayMeetsBox(Vector3 min, Vector3 max, Vector3 origin, Vector3 dir, float maxDistance)
    {
        float t0 = 0f, t1 = maxDistance;
        for (int i = 0; i < 3; i++)
        {
            float o = i == 0 ? origin.X : i == 1 ? origin.Y : origin.Z;
            float d = i == 0 ? dir.X : i == 1 ? dir.Y : dir.Z;
            float lo = i == 0 ? min.X : i == 1 ? min.Y : min.Z;
            float hi = i == 0 ? max.X : i == 1 ? max.Y : max.Z;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < lo || o > hi) return false;
                continue;
            }
            float a = (lo - o) / d, b = (hi - o) / d;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

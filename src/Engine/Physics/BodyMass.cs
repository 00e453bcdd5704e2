/*
 * Turns a body's colliders into the figures needed to push and spin it. Compute goes over the
 * world shapes twice: the first pass finds the centre of mass and world bounds, and the second
 * measures the enclosing box around that centre, so it cannot run earlier. ApplyInverseInertia
 * then uses the stored rotation, so the result holds only for the pose it was computed from.
 */
using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// Mass properties of a rigid body taken from its colliders: the centre of mass (volume-weighted
/// centres of the shapes), the bounds centre, and the inertia of a solid box that encloses the
/// shapes in the body's own axes. Good enough for tumbling towers; exact tensors are not needed.
/// </summary>
internal struct BodyMass
{
    public Vector3 CenterOfMass;
    public Vector3 BoundsMin, BoundsMax;
    public Vector3 HalfExtents;
    public Vector3 InverseInertia;
    public Quaternion Rotation;
    public float InverseMass;
    public bool HasShapes;

    public readonly Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;

    /// <summary>Applies the world-space inverse inertia tensor to <paramref name="v"/>.</summary>
    public readonly Vector3 ApplyInverseInertia(Vector3 v)
    {
        // The inertia is diagonal only in the body's own axes, so the vector is turned into them,
        // scaled per axis and turned back.
        var local = Vector3.Transform(v, Quaternion.Conjugate(Rotation));
        return Vector3.Transform(local * InverseInertia, Rotation);
    }

    public static void Compute(Rigidbody body, List<Collider> colliders, out BodyMass m)
    {
        var t = body.Transform;
        float mass = body.SafeMass;
        m = default;
        m.Rotation = t.Rotation;
        m.InverseMass = 1f / mass;
        if (colliders.Count == 0)
        {
            m.CenterOfMass = t.Position;
            m.BoundsMin = m.BoundsMax = m.CenterOfMass;
            // Without shapes the body spins like a unit cube centred on its position.
            m.HalfExtents = new Vector3(0.5f);
        }
        else
        {
            m.HasShapes = true;
            var sum = Vector3.Zero;
            float weight = 0f;
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var c in colliders)
            {
                ref readonly var s = ref c.Shape;
                // The floor keeps the total weight above zero when shapes are flat or empty, so
                // the division below stays defined.
                float w = MathF.Max(s.Volume, 1e-6f);
                sum += s.Center * w;
                weight += w;
                min = Vector3.Min(min, s.Min);
                max = Vector3.Max(max, s.Max);
            }
            m.CenterOfMass = sum / weight;
            m.BoundsMin = min;
            m.BoundsMax = max;

            var bx = Vector3.Transform(Vector3.UnitX, m.Rotation);
            var by = Vector3.Transform(Vector3.UnitY, m.Rotation);
            var bz = Vector3.Transform(Vector3.UnitZ, m.Rotation);
            var e = Vector3.Zero;
            foreach (var c in colliders)
            {
                ref readonly var s = ref c.Shape;
                var off = s.Center - m.CenterOfMass;
                // Takes the farthest reach to either side of the centre of mass. Two equal unit
                // cubes at x 0 and 3 have their centre at 1.5, giving 1.5 + 0.5 = 2 along x.
                e = Vector3.Max(e, new Vector3(
                    MathF.Abs(Vector3.Dot(off, bx)) + Reach(s, bx),
                    MathF.Abs(Vector3.Dot(off, by)) + Reach(s, by),
                    MathF.Abs(Vector3.Dot(off, bz)) + Reach(s, bz)));
            }
            m.HalfExtents = e;
        }
        // A minimum half extent keeps every inertia term above zero before it is inverted.
        var h = Vector3.Max(m.HalfExtents, new Vector3(0.05f));
        var h2 = h * h;
        // Solid box formula on half extents: mass 3 with halves of 0.5 gives 0.5 per axis, so an
        // inverse of 2.
        var inertia = new Vector3(h2.Y + h2.Z, h2.X + h2.Z, h2.X + h2.Y) * (mass / 3f);
        m.InverseInertia = Vector3.One / inertia;
    }

    private static float Reach(in WorldShape s, Vector3 axis) =>
        s.Kind == ShapeKind.Box
            ? ShapeMath.ProjectedRadius(s, axis)
            : s.Radius + MathF.Abs(Vector3.Dot(s.P1 - s.P0, axis)) * 0.5f;
}

/*
 * Finds where a moving shape touches an obstacle and collects the points in a reusable buffer.
 * Generate rejects pairs whose world bounds are apart, then picks a routine by the two shape
 * kinds; spheres and capsules are both handled as a core segment with a radius. Each routine
 * appends through Add, which merges near duplicates, so routines may offer the same point several
 * times. The argument order matters: normals point towards the first shape, the moving one.
 * Contacts pile up over successive calls until Clear is called.
 */
using System.Numerics;

namespace MergeLine.Engine;

/// <summary>A touching point between a moving shape and an obstacle. The normal points from the obstacle to the moving shape.</summary>
internal struct BodyContact
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Depth;

    // Solver state.
    public Vector3 Arm;
    public float NormalMass;
    public float TargetSpeed;
    public float NormalImpulse;
    public Vector3 FrictionImpulse;
}

/// <summary>Reusable contact list; grows only while a run warms up.</summary>
internal sealed class BodyContactBuffer
{
    private const float MergeDistanceSq = 0.005f * 0.005f;

    public BodyContact[] Items = new BodyContact[128];
    public int Count;

    /// <summary>
    /// Keeps the array for reuse, so entries at or beyond Count are stale and must not be read.
    /// </summary>
    public void Clear() => Count = 0;

    public void Add(Vector3 point, Vector3 normal, float depth)
    {
        // Points closer than 0.005 whose unit normals differ by less than about 8 degrees count as
        // one contact. The first point and normal stay and the larger depth wins. The scan covers
        // everything since Clear, including contacts from other obstacles.
        for (int i = 0; i < Count; i++)
            if (Vector3.DistanceSquared(Items[i].Point, point) < MergeDistanceSq && Vector3.Dot(Items[i].Normal, normal) > 0.99f)
            {
                if (depth > Items[i].Depth) Items[i].Depth = depth;
                return;
            }
        if (Count == Items.Length) Array.Resize(ref Items, Items.Length * 2);
        // Writing a whole new value also zeroes the solver fields left in a reused slot.
        Items[Count++] = new BodyContact { Point = point, Normal = normal, Depth = depth };
    }
}

/// <summary>Contact points of a moving shape against an obstacle shape.</summary>
internal static class ContactGeneration
{
    public static void Generate(in WorldShape moving, in WorldShape obstacle, BodyContactBuffer into)
    {
        if (!Bounds.Overlap(moving.Min, moving.Max, obstacle.Min, obstacle.Max)) return;
        if (moving.Kind == ShapeKind.Box)
        {
            if (obstacle.Kind == ShapeKind.Box) BoxOnBox(moving, obstacle, into);
            else BoxOnRound(moving, obstacle, into);
        }
        else
        {
            if (obstacle.Kind == ShapeKind.Box) RoundOnBox(moving, obstacle, into);
            else RoundOnRound(moving, obstacle, into);
        }
    }

    /// <summary>
    /// Normal and depth from the separating axis of least overlap (face axes preferred, so a box
    /// resting on a face does not flicker to an edge axis); the points are the corners of the
    /// overlap: each box's edges clipped to the other box.
    /// </summary>
    private static void BoxOnBox(in WorldShape a, in WorldShape b, BodyContactBuffer into)
    {
        // Points from obstacle to moving box; its sign later orients the normal.
        var t = a.Center - b.Center;
        float bestFace = float.PositiveInfinity;
        var faceAxis = Vector3.UnitY;
        for (int i = 0; i < 6; i++)
        {
            var axis = i < 3 ? a.Axis(i) : b.Axis(i - 3);
            float overlap = Overlap(a, b, axis, t);
            // One axis with a gap proves the boxes apart. Exactly zero overlap goes on, so
            // touching boxes still give contacts.
            if (overlap < 0f) return;
            if (overlap < bestFace) { bestFace = overlap; faceAxis = axis; }
        }
        float bestEdge = float.PositiveInfinity;
        var edgeAxis = Vector3.UnitY;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len = axis.Length();
                // Parallel edges have no usable cross product, and dividing by its length would
                // blow up; the face axes already cover that case.
                if (len < 1e-4f) continue;
                axis /= len;
                float overlap = Overlap(a, b, axis, t);
                if (overlap < 0f) return;
                if (overlap < bestEdge) { bestEdge = overlap; edgeAxis = axis; }
            }
        // An edge axis must win clearly: with a face overlap of 0.1 the edge overlap must be below
        // 0.085. At face overlaps of about 0.0105 or less the limit is not positive, so the face
        // is kept.
        bool useEdge = bestEdge < bestFace * 0.95f - 0.01f;
        var normal = useEdge ? edgeAxis : faceAxis;
        float depth = useEdge ? bestEdge : bestFace;
        if (Vector3.Dot(normal, t) < 0f) normal = -normal;

        int before = into.Count;
        // Both directions are needed: when a small box rests inside a large face, only the small
        // box's edges may cross the other volume. All points share one normal and depth.
        ClipEdges(a, b, normal, depth, into);
        ClipEdges(b, a, normal, depth, into);
        // Adds one point on the obstacle when clipping contributed nothing, so an overlapping pair
        // is not lost.
        if (into.Count == before) into.Add(ShapeMath.ClosestPointOnBox(b, a.Center), normal, depth);
    }

    private static float Overlap(in WorldShape a, in WorldShape b, Vector3 axis, Vector3 t) =>
        ShapeMath.ProjectedRadius(a, axis) + ShapeMath.ProjectedRadius(b, axis) - MathF.Abs(Vector3.Dot(t, axis));

    private static void ClipEdges(in WorldShape edges, in WorldShape volume, Vector3 normal, float depth, BodyContactBuffer into)
    {
        for (int i = 0; i < 3; i++)
        {
            var along = edges.Axis(i) * edges.HalfOf(i);
            var u = edges.Axis((i + 1) % 3) * edges.HalfOf((i + 1) % 3);
            var v = edges.Axis((i + 2) % 3) * edges.HalfOf((i + 2) % 3);
            // The two bits of k choose the signs of u and v, giving the four parallel edges per
            // axis, twelve in total.
            for (int k = 0; k < 4; k++)
            {
                var mid = edges.Center + ((k & 1) == 0 ? u : -u) + ((k & 2) == 0 ? v : -v);
                var p = mid - along;
                var q = mid + along;
                if (!ShapeMath.ClipSegmentToBox(volume, p, q, out float s0, out float s1)) continue;
                // The clip results are fractions from p to q. Corners inside the volume come up
                // once per adjoining edge and are merged by Add.
                into.Add(p + (q - p) * s0, normal, depth);
                into.Add(p + (q - p) * s1, normal, depth);
            }
        }
    }

    private static void BoxOnRound(in WorldShape box, in WorldShape round, BodyContactBuffer into)
    {
        float d = ShapeMath.SegmentBoxDistance(box, round.P0, round.P1, out var core, out var onBox);
        if (d > round.Radius) return;
        // Below this distance the direction from core to surface is too short to normalise, so the
        // nearest face decides instead.
        if (d > 1e-6f)
        {
            into.Add(onBox, (onBox - core) / d, round.Radius - d);
            return;
        }
        // The obstacle's core is inside the box: push the box off through its nearest face.
        NearestFace(box, core, out var axis, out float gap);
        // The axis points out of the moving box towards the obstacle's core, so the box must leave
        // the opposite way. A gap of 0.2 and radius 0.5 give depth 0.7.
        into.Add(core, -axis, gap + round.Radius);
    }

    private static void RoundOnBox(in WorldShape round, in WorldShape box, BodyContactBuffer into)
    {
        // The two ends keep a lying capsule steady; the closest core point catches the middle.
        PointOnBox(round.P0, round.Radius, box, into);
        // Equal ends mean a sphere, for which one test is enough.
        if (round.P1 != round.P0)
        {
            PointOnBox(round.P1, round.Radius, box, into);
            float d = ShapeMath.SegmentBoxDistance(box, round.P0, round.P1, out var core, out _);
            if (d < round.Radius) PointOnBox(core, round.Radius, box, into);
        }
    }

    private static void PointOnBox(Vector3 core, float radius, in WorldShape box, BodyContactBuffer into)
    {
        var q = ShapeMath.ClosestPointOnBox(box, core);
        var off = core - q;
        float d = off.Length();
        if (d >= radius) return;
        if (d > 1e-6f)
        {
            into.Add(q, off / d, radius - d);
            return;
        }
        NearestFace(box, core, out var axis, out float gap);
        // Moves the contact point out to the face surface; the depth covers the way there plus the
        // radius.
        into.Add(core + axis * gap, axis, gap + radius);
    }

    private static void RoundOnRound(in WorldShape a, in WorldShape b, BodyContactBuffer into)
    {
        PointOnRound(a.P0, a.Radius, b, into);
        if (a.P1 != a.P0)
        {
            PointOnRound(a.P1, a.Radius, b, into);
            // Catches capsules crossing mid-length, where neither end of the moving one comes near
            // the other.
            ShapeMath.ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var ca, out _);
            PointOnRound(ca, a.Radius, b, into);
        }
    }

    private static void PointOnRound(Vector3 core, float radius, in WorldShape round, BodyContactBuffer into)
    {
        var other = ShapeMath.ClosestPointOnSegment(round.P0, round.P1, core);
        var off = core - other;
        float d = off.Length();
        float reach = radius + round.Radius;
        if (d >= reach) return;
        // Coinciding cores have no direction between them, so the shape is pushed straight up.
        var n = d > 1e-6f ? off / d : Vector3.UnitY;
        into.Add(other + n * round.Radius, n, reach - d);
    }

    /// <summary>The box face nearest to a point inside it: its outward axis and the distance to it.</summary>
    private static void NearestFace(in WorldShape box, Vector3 p, out Vector3 outward, out float gap)
    {
        var rel = p - box.Center;
        gap = float.PositiveInfinity;
        outward = box.AxisY;
        for (int i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            float e = Vector3.Dot(rel, axis);
            // Distance left to the face on the point's own side: half extent 1 and offset -0.7
            // leave 0.3, with the outward axis negated.
            float g = box.HalfOf(i) - MathF.Abs(e);
            if (g < gap)
            {
                gap = g;
                outward = e >= 0f ? axis : -axis;
            }
        }
        // Rounding can leave the point slightly outside the box; clamping stops a negative gap
        // from reducing the depth.
        gap = MathF.Max(gap, 0f);
    }
}

/*
 * Answers the exact geometry questions behind PhysicsWorld's queries, which call Raycast,
 * SphereCast and OverlapsSphere once a cheap bounds test has passed. A shape is either an oriented
 * box or a round one, a segment P0 to P1 thickened by Radius, which is a sphere when the ends
 * coincide. The entry points branch on Kind and build on the closest-point, slab and quadratic
 * helpers. Nothing is stored between calls. Casts need a unit-length direction, since their ray
 * parameter is returned as the distance, and box axes must be unit length and perpendicular.
 */
using System.Numerics;

namespace MergeLine.Engine;

/// <summary>Closest points, ray and sphere casts and overlap tests on <see cref="WorldShape"/>s.</summary>
internal static class ShapeMath
{
    private const float Parallel = 1e-9f;

    public static Vector3 ClosestPointOnBox(in WorldShape b, Vector3 p)
    {
        // The offset is measured along each box axis and clamped to the half size, so an inside
        // point comes back unchanged: with half sizes of 1, local (3, 0.5, -2) becomes (1, 0.5,
        // -1).
        var d = p - b.Center;
        var q = b.Center;
        q += b.AxisX * Math.Clamp(Vector3.Dot(d, b.AxisX), -b.Half.X, b.Half.X);
        q += b.AxisY * Math.Clamp(Vector3.Dot(d, b.AxisY), -b.Half.Y, b.Half.Y);
        q += b.AxisZ * Math.Clamp(Vector3.Dot(d, b.AxisZ), -b.Half.Z, b.Half.Z);
        return q;
    }

    public static Vector3 ClosestPointOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Spheres arrive here with both ends equal; returning early avoids dividing by zero.
        if (len2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The point of the shape nearest to <paramref name="p"/>; <paramref name="p"/> itself when it is inside.</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.Kind == ShapeKind.Box) return ClosestPointOnBox(s, p);
        var core = ClosestPointOnSegment(s.P0, s.P1, p);
        var d = p - core;
        float len = d.Length();
        // Inside includes the surface, so the division below runs only when len is above zero,
        // even for radius 0.
        return len <= s.Radius ? p : core + d * (s.Radius / len);
    }

    /// <summary>Closest points of two segments (after the usual clamped construction).</summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        if (a < 1e-12f && e < 1e-12f) { c1 = p1; c2 = p2; return; }
        if (a < 1e-12f)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e < 1e-12f)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // The denominator vanishes for parallel segments, where many pairs are equally
                // close; s = 0 is then a valid start and t is fitted to it.
                s = denom > 1e-12f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the second point, so s must be solved again for that end. For
                // (0,0,0)-(4,0,0) and (3,1,0)-(5,3,0), s starts at 0.5 and t at -0.5; with t set
                // to 0, s becomes 12 / 16 = 0.75.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Clips a segment to the box; false when no part of it is inside.</summary>
    public static bool ClipSegmentToBox(in WorldShape b, Vector3 p, Vector3 q, out float s0, out float s1)
    {
        // s0 and s1 are fractions of p to q, narrowed by each pair of faces. With half sizes of 1
        // at the origin, (-3,0,0) to (1,0,0) leaves 0.5 to 1. After a false result they may be
        // half narrowed and mean nothing.
        s0 = 0f;
        s1 = 1f;
        var rel = p - b.Center;
        var dir = q - p;
        for (int i = 0; i < 3; i++)
        {
            var axis = b.Axis(i);
            float h = b.HalfOf(i);
            float e = Vector3.Dot(rel, axis);
            float f = Vector3.Dot(dir, axis);
            if (MathF.Abs(f) < Parallel)
            {
                if (MathF.Abs(e) > h) return false;
                continue;
            }
            float t1 = (-h - e) / f, t2 = (h - e) / f;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > s0) s0 = t1;
            if (t2 < s1) s1 = t2;
            if (s0 > s1) return false;
        }
        return true;
    }

    /// <summary>Closest points between a segment and a box. The squared distance is convex along the segment, so a golden-section search finds it.</summary>
    public static float SegmentBoxDistance(in WorldShape b, Vector3 p, Vector3 q, out Vector3 onSegment, out Vector3 onBox)
    {
        if (ClipSegmentToBox(b, p, q, out float s0, out float s1))
        {
            // The segment passes through the box, so the middle of the inside part stands for both
            // points.
            onSegment = onBox = p + (q - p) * ((s0 + s1) * 0.5f);
            return 0f;
        }
        if ((q - p).LengthSquared() < 1e-12f)
        {
            onSegment = p;
            onBox = ClosestPointOnBox(b, p);
            return Vector3.Distance(p, onBox);
        }
        // With this ratio one of the two samples lands where the next round needs it, so each
        // round costs one new distance. Forty rounds shrink the interval to about 4e-9 of the
        // segment, below float precision near 1.
        const float G = 0.618034f;
        float lo = 0f, hi = 1f;
        float x1 = hi - G * (hi - lo), x2 = lo + G * (hi - lo);
        float f1 = DistSq(b, p, q, x1), f2 = DistSq(b, p, q, x2);
        for (int i = 0; i < 40; i++)
        {
            if (f1 < f2) { hi = x2; x2 = x1; f2 = f1; x1 = hi - G * (hi - lo); f1 = DistSq(b, p, q, x1); }
            else { lo = x1; x1 = x2; f1 = f2; x2 = lo + G * (hi - lo); f2 = DistSq(b, p, q, x2); }
        }
        float best = (lo + hi) * 0.5f;
        float fb = DistSq(b, p, q, best);
        // The search closes in on an end without quite reaching it, so both ends are tried as
        // well.
        float fp = DistSq(b, p, q, 0f), fq = DistSq(b, p, q, 1f);
        if (fp < fb) { best = 0f; fb = fp; }
        if (fq < fb) best = 1f;
        onSegment = p + (q - p) * best;
        onBox = ClosestPointOnBox(b, onSegment);
        return Vector3.Distance(onSegment, onBox);
    }

    private static float DistSq(in WorldShape b, Vector3 p, Vector3 q, float t)
    {
        var x = p + (q - p) * t;
        return Vector3.DistanceSquared(x, ClosestPointOnBox(b, x));
    }

    /// <summary>Ray against an oriented box. A ray starting inside hits at distance 0 with the normal facing back along the ray.</summary>
    public static bool RayBox(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half, Vector3 origin, Vector3 dir,
        float maxDistance, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = -dir;
        var rel = origin - center;
        // Starting at 0 rejects boxes behind the origin: their far crossing is negative, which
        // makes tMin exceed tMax.
        float tMin = 0f, tMax = maxDistance;
        bool inside = true;
        Vector3 entryNormal = -dir;
        for (int i = 0; i < 3; i++)
        {
            var axis = i == 0 ? ax : i == 1 ? ay : az;
            float h = i == 0 ? half.X : i == 1 ? half.Y : half.Z;
            float e = Vector3.Dot(rel, axis);
            float f = Vector3.Dot(dir, axis);
            if (MathF.Abs(e) > h) inside = false;
            if (MathF.Abs(f) < Parallel)
            {
                // A ray parallel to these faces never crosses them, so its start must already lie
                // between them.
                if (MathF.Abs(e) > h) return false;
                continue;
            }
            float t1 = (-h - e) / f, t2 = (h - e) / f;
            float near = MathF.Min(t1, t2), far = MathF.Max(t1, t2);
            // The last face pair to be entered gives the hit. Moving along +axis means entering
            // through the negative face: from (-5,0,0) along +X, a box with half sizes of 1 is hit
            // at 4 with normal -X.
            if (near > tMin) { tMin = near; entryNormal = f > 0f ? -axis : axis; }
            if (far < tMax) tMax = far;
            if (tMin > tMax) return false;
        }
        if (inside) return true;
        distance = tMin;
        normal = entryNormal;
        return true;
    }

    /// <summary>Ray against a segment swept by a radius (sphere or capsule). Starting inside hits at distance 0.</summary>
    public static bool RayRound(Vector3 p0, Vector3 p1, float radius, Vector3 origin, Vector3 dir, float maxDistance,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = -dir;
        var core = ClosestPointOnSegment(p0, p1, origin);
        if (Vector3.DistanceSquared(origin, core) <= radius * radius) return true;

        float best = float.PositiveInfinity;
        var ab = p1 - p0;
        float len2 = ab.LengthSquared();
        if (len2 > 1e-12f)
        {
            var ao = origin - p0;
            // Removing the part along the segment leaves a ray against a circle, which the
            // quadratic below solves for the side wall.
            var dPerp = dir - ab * (Vector3.Dot(dir, ab) / len2);
            var oPerp = ao - ab * (Vector3.Dot(ao, ab) / len2);
            float a = dPerp.LengthSquared();
            // A ray along the segment cannot enter through the side, only through an end sphere.
            if (a > 1e-12f)
            {
                float b = Vector3.Dot(oPerp, dPerp);
                float c = oPerp.LengthSquared() - radius * radius;
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float t = (-b - MathF.Sqrt(disc)) / a;
                    if (t >= 0f)
                    {
                        float s = Vector3.Dot(ao + dir * t, ab) / len2;
                        // Beyond the ends the infinite cylinder is not part of the shape; the end
                        // spheres decide there.
                        if (s >= 0f && s <= 1f) best = t;
                    }
                }
            }
        }
        if (RaySphere(p0, radius, origin, dir, out float t0) && t0 < best) best = t0;
        if (len2 > 1e-12f && RaySphere(p1, radius, origin, dir, out float t1) && t1 < best) best = t1;
        if (!(best <= maxDistance)) return false;
        distance = best;
        var hit = origin + dir * best;
        var n = hit - ClosestPointOnSegment(p0, p1, hit);
        normal = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : -dir;
        return true;
    }

    /// <summary>
    /// Solves t * t + 2 * b * t + c = 0, where the squared term has factor 1 only because dir is
    /// unit length. A centre 5 ahead with radius 1 gives b = -5, c = 24, disc = 1 and t = 4. An
    /// origin outside and heading away is rejected first.
    /// </summary>
    private static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 dir, out float t)
    {
        t = 0f;
        var m = origin - center;
        float b = Vector3.Dot(m, dir);
        float c = m.LengthSquared() - radius * radius;
        if (c > 0f && b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        return true;
    }

    public static bool Raycast(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal) =>
        s.Kind == ShapeKind.Box
            ? RayBox(s.Center, s.AxisX, s.AxisY, s.AxisZ, s.Half, origin, dir, maxDistance, out distance, out normal)
            : RayRound(s.P0, s.P1, s.Radius, origin, dir, maxDistance, out distance, out normal);

    /// <summary>
    /// A sphere of <paramref name="radius"/> moved along the ray. A sphere that starts touching the
    /// shape hits at distance 0. Against a box this casts the ray at the box grown by the radius:
    /// three slabs plus twelve rounded edges.
    /// </summary>
    public static bool SphereCast(in WorldShape s, Vector3 origin, float radius, Vector3 dir, float maxDistance, out float distance)
    {
        distance = 0f;
        // Adding the moving sphere's radius to the shape's turns the cast into a plain ray cast.
        if (s.Kind == ShapeKind.Round)
            return RayRound(s.P0, s.P1, s.Radius + radius, origin, dir, maxDistance, out distance, out _);

        if (Vector3.DistanceSquared(origin, ClosestPointOnBox(s, origin)) <= radius * radius) return true;
        float best = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            // Only one axis grows at a time. Growing all three together would leave sharp corners:
            // with radius 1 they would stand 1.73 from the box instead of 1.
            var grown = s.Half + (i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ) * radius;
            if (RayBox(s.Center, s.AxisX, s.AxisY, s.AxisZ, grown, origin, dir, best, out float t, out _) && t < best) best = t;
        }
        for (int i = 0; i < 3; i++)
        {
            var a = s.Axis(i) * s.HalfOf(i);
            var u = s.Axis((i + 1) % 3) * s.HalfOf((i + 1) % 3);
            var v = s.Axis((i + 2) % 3) * s.HalfOf((i + 2) % 3);
            for (int k = 0; k < 4; k++)
            {
                // The two bits of k pick the signs of u and v, giving the four edges parallel to
                // axis i. The round ends of these edges also cover the box corners.
                var mid = s.Center + ((k & 1) == 0 ? u : -u) + ((k & 2) == 0 ? v : -v);
                if (RayRound(mid - a, mid + a, radius, origin, dir, best, out float t, out _) && t < best) best = t;
            }
        }
        if (!(best <= maxDistance)) return false;
        distance = best;
        return true;
    }

    /// <summary>
    /// Touching counts as overlapping. A round shape is tested by its core segment's distance
    /// against its radius, so capsules and spheres share one path.
    /// </summary>
    public static bool Overlaps(in WorldShape a, in WorldShape b)
    {
        if (!Bounds.Overlap(a.Min, a.Max, b.Min, b.Max)) return false;
        if (a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box) return BoxesOverlap(a, b);
        if (a.Kind == ShapeKind.Box) return SegmentBoxDistance(a, b.P0, b.P1, out _, out _) <= b.Radius;
        if (b.Kind == ShapeKind.Box) return SegmentBoxDistance(b, a.P0, a.P1, out _, out _) <= a.Radius;
        ClosestSegmentSegment(a.P0, a.P1, b.P0, b.P1, out var c1, out var c2);
        float r = a.Radius + b.Radius;
        return Vector3.DistanceSquared(c1, c2) <= r * r;
    }

    /// <summary>
    /// A centre inside the shape is its own closest point, so the distance is 0 and even radius 0
    /// overlaps.
    /// </summary>
    public static bool OverlapsSphere(in WorldShape s, Vector3 center, float radius) =>
        Vector3.DistanceSquared(center, ClosestPoint(s, center)) <= radius * radius;

    /// <summary>Oriented boxes by separating axes: three face axes of each and the nine edge cross products.</summary>
    public static bool BoxesOverlap(in WorldShape a, in WorldShape b)
    {
        var t = b.Center - a.Center;
        for (int i = 0; i < 3; i++)
        {
            // One axis with a gap proves the boxes apart, so the first one found ends the test.
            if (Separated(a, b, a.Axis(i), t)) return false;
            if (Separated(a, b, b.Axis(i), t)) return false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                // Two boxes can miss each other edge to edge while overlapping along all six face
                // axes; these products find that gap.
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                if (axis.LengthSquared() < 1e-10f) continue; // parallel edges: covered by the face axes
                if (Separated(a, b, axis, t)) return false;
            }
        return true;
    }

    /// <summary>
    /// The axis need not be unit length, as both sides scale with it. For aligned boxes with half
    /// sizes of 1, centres 2.5 apart along X are separated (2.5 &gt; 2), while 2 apart is touching
    /// and not separated.
    /// </summary>
    private static bool Separated(in WorldShape a, in WorldShape b, Vector3 axis, Vector3 t) =>
        MathF.Abs(Vector3.Dot(t, axis)) > ProjectedRadius(a, axis) + ProjectedRadius(b, axis);

    /// <summary>Half the box's extent along <paramref name="axis"/> (scaled by the axis length).</summary>
    public static float ProjectedRadius(in WorldShape box, Vector3 axis) =>
        box.Half.X * MathF.Abs(Vector3.Dot(box.AxisX, axis)) +
        box.Half.Y * MathF.Abs(Vector3.Dot(box.AxisY, axis)) +
        box.Half.Z * MathF.Abs(Vector3.Dot(box.AxisZ, axis));
}

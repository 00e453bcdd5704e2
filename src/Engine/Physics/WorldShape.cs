using System.Numerics;

namespace MergeLine.Engine;

internal enum ShapeKind : byte { Box, Round }

/// <summary>
/// A collider in world space. Spheres and capsules are both "round": a core segment (a single
/// point for a sphere) swept by a radius, so every round test is written once.
/// </summary>
internal struct WorldShape
{
    public ShapeKind Kind;
    public Vector3 Center;
    public Vector3 AxisX, AxisY, AxisZ;
    public Vector3 Half;
    public Vector3 P0, P1;
    public float Radius;
    public Vector3 Min, Max;
    public float Volume;

    public readonly Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    public readonly float HalfOf(int i) => i == 0 ? Half.X : i == 1 ? Half.Y : Half.Z;

    // Written in place: the step rebuilds thousands of shapes, and a shape is too big to copy twice.
    public static void Box(ref WorldShape s, Vector3 center, Quaternion rotation, Vector3 half)
    {
        s.Kind = ShapeKind.Box;
        s.Center = center;
        s.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        s.AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        s.Half = Vector3.Abs(half);
        var e = Vector3.Abs(s.AxisX) * s.Half.X + Vector3.Abs(s.AxisY) * s.Half.Y + Vector3.Abs(s.AxisZ) * s.Half.Z;
        s.Min = center - e;
        s.Max = center + e;
        s.P0 = s.P1 = center;
        s.Radius = 0f;
        s.Volume = 8f * s.Half.X * s.Half.Y * s.Half.Z;
    }

    public static void Round(ref WorldShape s, Vector3 p0, Vector3 p1, float radius, Quaternion rotation)
    {
        radius = MathF.Abs(radius);
        s.Kind = ShapeKind.Round;
        s.Center = (p0 + p1) * 0.5f;
        s.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        s.AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        s.P0 = p0;
        s.P1 = p1;
        s.Radius = radius;
        var r = new Vector3(radius);
        s.Min = Vector3.Min(p0, p1) - r;
        s.Max = Vector3.Max(p0, p1) + r;
        s.Half = (s.Max - s.Min) * 0.5f;
        float length = Vector3.Distance(p0, p1);
        s.Volume = MathF.PI * radius * radius * (length + 4f / 3f * radius);
    }
}

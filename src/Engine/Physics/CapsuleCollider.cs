using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// A capsule along the local axis <see cref="Direction"/> (0 = x, 1 = y, 2 = z). <see cref="Height"/>
/// is the full length including both caps; the length scales with that axis and the radius with the
/// larger of the other two, so a capsule stretched along its length does not get fatter.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 2f;
    public int Direction = 1;

    private protected override Vector4 ShapeParams => new(Radius, Height, Direction, 0f);

    private protected override void Build(ref WorldShape shape, Vector3 worldCenter, Quaternion rotation, Vector3 absScale)
    {
        int d = (uint)Direction <= 2 ? Direction : 1;
        float along = d == 0 ? absScale.X : d == 1 ? absScale.Y : absScale.Z;
        float across = d == 0 ? MathF.Max(absScale.Y, absScale.Z) : d == 1 ? MathF.Max(absScale.X, absScale.Z) : MathF.Max(absScale.X, absScale.Y);
        float r = MathF.Abs(Radius) * across;
        float halfCore = MathF.Max(0f, MathF.Abs(Height) * along * 0.5f - r);
        var axis = Vector3.Transform(d == 0 ? Vector3.UnitX : d == 1 ? Vector3.UnitY : Vector3.UnitZ, rotation) * halfCore;
        WorldShape.Round(ref shape, worldCenter - axis, worldCenter + axis, r, rotation);
    }

    private protected override void CheckFields()
    {
        if ((uint)Direction > 2) Warn($"Direction {Direction} is not 0 (x), 1 (y) or 2 (z); the capsule stands along y");
        if (Radius < 0) Warn($"Radius {Radius} is negative; its absolute value is used");
        if (Height < 0) Warn($"Height {Height} is negative; its absolute value is used");
    }
}

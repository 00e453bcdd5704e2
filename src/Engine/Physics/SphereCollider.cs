/*
 * Builds a sphere's world shape as a round shape from its local radius, the given centre and the
 * scale.
 */
using System.Numerics;

namespace MergeLine.Engine;

/// <summary>A sphere; the radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    private protected override Vector4 ShapeParams => new(Radius, 0f, 0f, 0f);

    private protected override void Build(ref WorldShape shape, Vector3 worldCenter, Quaternion rotation, Vector3 absScale)
    {
        // Radius -0.5 at scale (1, 3, 2) gives 1.5.
        float r = MathF.Abs(Radius) * MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z));
        // Equal end points make the core segment zero long, so Volume becomes 4/3 π r³.
        WorldShape.Round(ref shape, worldCenter, worldCenter, r, rotation);
    }

    private protected override void CheckFields()
    {
        if (Radius < 0) Warn($"Radius {Radius} is negative; its absolute value is used");
    }
}

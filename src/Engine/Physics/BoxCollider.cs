/*
 * Supplies the box form of a collider: the base compares the packed size to detect edits, then
 * calls Build for world half extents.
 */
using System.Numerics;

namespace MergeLine.Engine;

/// <summary>An oriented box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    private protected override Vector4 ShapeParams => new(Size, 0f);

    /// <summary>
    /// A side of 2 at scale 3 gives a half extent of 3.
    /// </summary>
    private protected override void Build(ref WorldShape shape, Vector3 worldCenter, Quaternion rotation, Vector3 absScale) =>
        WorldShape.Box(ref shape, worldCenter, rotation, Vector3.Abs(Size) * absScale * 0.5f);

    private protected override void CheckFields()
    {
        if (Size.X < 0 || Size.Y < 0 || Size.Z < 0) Warn($"Size {Size} has a negative side; its absolute value is used");
    }
}

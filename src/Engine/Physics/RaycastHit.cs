using System.Numerics;

namespace MergeLine.Engine;

/// <summary>What a ray or sphere cast found.</summary>
public struct RaycastHit
{
    /// <summary>The touched point on the collider's surface (the cast origin when the cast started inside or touching).</summary>
    public Vector3 Point;

    /// <summary>Surface normal at <see cref="Point"/>; against the cast direction when the cast started inside.</summary>
    public Vector3 Normal;

    /// <summary>How far the ray (or the sphere's centre) travelled.</summary>
    public float Distance;

    public Collider Collider;
    public Rigidbody? Rigidbody;

    /// <summary>The attached rigid body's transform if there is one, else the collider's: a hit on any part of a body reports the body.</summary>
    public Transform Transform;
}

namespace MergeLine.Engine;

/// <summary>
/// Where particles are born and which way they fly. The axis of the directional shapes is the
/// object's forward (+Z); rotate the object by [-90, 0, 0] to point it up.
/// </summary>
public enum ParticleShape
{
    /// <summary>Inside a ball of ShapeRadius, flying outwards in every direction.</summary>
    Sphere,

    /// <summary>The forward half of the ball.</summary>
    Hemisphere,

    /// <summary>From a disc of ShapeRadius, spreading up to ShapeAngle degrees around forward.</summary>
    Cone,

    /// <summary>Inside a cube of half-size ShapeRadius, flying forward.</summary>
    Box,

    /// <summary>On a ring of ShapeRadius across forward, flying outwards, tilted ShapeAngle degrees towards forward.</summary>
    Circle,
}

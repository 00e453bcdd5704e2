namespace MergeLine.Engine;

/// <summary>The unit primitives the backend knows how to draw.</summary>
public enum PrimitiveShape { Cube, Sphere, Cylinder, Cone, Capsule, Plane }

/// <summary>
/// Draws a unit primitive (size 1, centred on the object) under the object's transform, so the
/// transform's scale gives its size. The backend lights it with the scene's directional light.
/// </summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveShape Shape = PrimitiveShape.Cube;
    public Color Color = Color.White;
    public bool CastShadow = true;

    private RenderRegistry? _registry;

    internal override void EngineEnable()
    {
        _registry = GameObject.Runtime?.Rendering;
        _registry?.MeshRenderers.Add(this);
    }

    internal override void EngineDisable()
    {
        _registry?.MeshRenderers.Remove(this);
        _registry = null;
    }
}

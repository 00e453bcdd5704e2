using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// Text floating in the world, always facing the camera (a tower's tier number). <see cref="Size"/>
/// is the height of a line in world units; <see cref="Offset"/> is added in world space, so the label
/// stays above its object however the object turns.
/// </summary>
public sealed class WorldLabel : Component
{
    public string Text = "";
    public float Size = 0.6f;
    public Color Color = Color.White;
    public Color OutlineColor = Color.Black;
    public Vector3 Offset;

    private RenderRegistry? _registry;

    /// <summary>Where the label's centre is drawn.</summary>
    public Vector3 WorldPosition => Transform.Position + Offset;

    internal override void EngineEnable()
    {
        _registry = GameObject.Runtime?.Rendering;
        _registry?.WorldLabels.Add(this);
    }

    internal override void EngineDisable()
    {
        _registry?.WorldLabels.Remove(this);
        _registry = null;
    }
}

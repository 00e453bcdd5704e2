using System.Numerics;

namespace MergeLine.Engine;

public enum LightType { Directional }

/// <summary>
/// A light shining along its object's forward axis, with the scene's ambient colour and a rim
/// light: a glow of <see cref="RimColor"/> along the outlines that face away from the viewer.
/// </summary>
public sealed class Light : Component
{
    public LightType Type;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public Color Ambient = new(0.35f, 0.38f, 0.45f);
    public Color RimColor = Color.White;
    public float RimIntensity = 0.35f;

    private RenderRegistry? _registry;

    /// <summary>The direction the light travels in world space.</summary>
    public Vector3 Direction => Transform.Forward;

    internal override void EngineEnable()
    {
        _registry = GameObject.Runtime?.Rendering;
        _registry?.Lights.Add(this);
    }

    internal override void EngineDisable()
    {
        _registry?.Lights.Remove(this);
        _registry = null;
    }
}

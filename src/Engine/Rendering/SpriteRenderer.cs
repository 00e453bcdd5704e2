using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// A flat coloured quad of <see cref="Size"/> world units at the object's position, turned to face
/// the camera when <see cref="Billboard"/> is set (health bars). When the renderer's material values
/// hold <see cref="FillProperty"/>, only that fraction of the quad, from its left edge as seen on
/// screen, is drawn in <see cref="Color"/>; <see cref="BackColor"/> fills the rest.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Color Color = Color.White;
    public Vector2 Size = new(1, 0.15f);
    public bool Billboard = true;
    public Color BackColor = new(0, 0, 0, 0.6f);
    public string FillProperty = "_Fill";

    /// <summary>Billboards: the least width and height on screen, in pixels.</summary>
    public Vector2 MinScreenSize;
    public Color OutlineColor = Color.Clear;

    /// <summary>Billboards: the outline's width in pixels, drawn round the quad.</summary>
    public float OutlineWidth;

    // The renderer's own copy of the values applied to it: changing a block afterwards changes nothing here.
    private readonly MaterialPropertyBlock _properties = new();
    private string? _fillName;
    private int _fillId;
    private RenderRegistry? _registry;

    /// <summary>Copies the block's values into this renderer, replacing what it held.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block is null) _properties.Clear();
        else _properties.CopyFrom(block);
    }

    /// <summary>Copies this renderer's values into the block, replacing what the block held.</summary>
    public void GetPropertyBlock(MaterialPropertyBlock block)
    {
        ArgumentNullException.ThrowIfNull(block);
        block.CopyFrom(_properties);
    }

    public bool HasPropertyBlock => !_properties.IsEmpty;

    public float GetFloat(int id, float fallback) => _properties.TryGetFloat(id, out var v) ? v : fallback;

    /// <summary>The fraction (0..1) of the quad to draw filled; 1 when the fill property is not set.</summary>
    public float Fill
    {
        get
        {
            if (string.IsNullOrEmpty(FillProperty)) return 1f;
            if (!ReferenceEquals(FillProperty, _fillName))
            {
                _fillId = Shader.PropertyToID(FillProperty);
                _fillName = FillProperty;
            }
            if (!_properties.TryGetFloat(_fillId, out var fill)) return 1f;
            // Health over a zero maximum gives NaN: show an empty bar rather than garbage.
            return float.IsNaN(fill) ? 0f : MathX.Clamp01(fill);
        }
    }

    internal override void EngineCloned(Component original)
    {
        if (original is SpriteRenderer o) _properties.CopyFrom(o._properties);
    }

    internal override void EngineEnable()
    {
        _registry = GameObject.Runtime?.Rendering;
        _registry?.SpriteRenderers.Add(this);
    }

    internal override void EngineDisable()
    {
        _registry?.SpriteRenderers.Remove(this);
        _registry = null;
    }
}

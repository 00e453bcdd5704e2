using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// The land around the field, so a wide window shows ground, trees and hills rather than an
/// empty band. Each level gives its scenery one look: a colour per group (and a shape for the
/// trees), which every piece of the group takes, a little lighter or darker piece by piece so a
/// forest does not look flat. Looks only.
/// </summary>
public sealed class Scenery : SceneScript
{
    public Transform? Ground;
    public Transform? Trees;
    public Transform? Rocks;
    public Transform? Bushes;
    public Transform? Hills;
    public Color GroundColor = new(0.42f, 0.7f, 0.36f);
    public Color TreeColor = new(0.25f, 0.56f, 0.29f);
    public PrimitiveShape TreeShape = PrimitiveShape.Cone;
    public Color RockColor = new(0.6f, 0.63f, 0.66f);
    public Color BushColor = new(0.3f, 0.6f, 0.28f);
    public Color HillColor = new(0.36f, 0.62f, 0.33f);
    /// <summary>How far a piece's colour strays from its group's, as a share of it (0 = all alike).</summary>
    public float Variation = 0.12f;

    private readonly List<MeshRenderer> _renderers = new();

    protected override void Awake()
    {
        Paint(Ground, GroundColor, null, 0f);
        Paint(Trees, TreeColor, TreeShape, Variation);
        Paint(Rocks, RockColor, null, Variation);
        Paint(Bushes, BushColor, null, Variation);
        Paint(Hills, HillColor, null, Variation * 0.5f);
    }

    private void Paint(Transform? group, Color color, PrimitiveShape? shape, float variation)
    {
        if (group is null) return;
        _renderers.Clear();
        group.GameObject.GetComponentsInChildren(_renderers, includeInactive: true);
        for (int i = 0; i < _renderers.Count; i++)
        {
            var r = _renderers[i];
            // A fixed spread by position in the group, never the run's random numbers, which the game's rules draw on.
            float k = 1f + variation * Spread(i);
            r.Color = new Color(Math.Clamp(color.R * k, 0f, 1f), Math.Clamp(color.G * k, 0f, 1f), Math.Clamp(color.B * k, 0f, 1f), color.A);
            if (shape is { } s) r.Shape = s;
        }
    }

    // A value from -1 to 1 that jumps about from one index to the next.
    private static float Spread(int i)
    {
        uint h = (uint)(i + 1) * 2654435761u;
        h ^= h >> 15;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}

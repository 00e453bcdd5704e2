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

    /// <summary>The art's trees for each tree shape a level names: a cone is a pine, a sphere a round tree, a cylinder a tall one.</summary>
    public ModelFile? ConeTree, ConeTreeLod, RoundTree, RoundTreeLod, TallTree, TallTreeLod;
    /// <summary>The colour each model is drawn in, which a level's colour for its group replaces.</summary>
    public Color PineColor = new(0.18f, 0.49f, 0.29f);
    public Color LeafColor = new(0.31f, 0.65f, 0.31f);
    public Color StoneColor = new(0.6f, 0.63f, 0.66f);

    private readonly List<MeshRenderer> _renderers = new();
    private readonly List<ModelRenderer> _models = new();

    protected override void Awake()
    {
        Paint(Ground, GroundColor, null, 0f);
        Paint(Trees, TreeColor, TreeShape, Variation);
        Paint(Rocks, RockColor, null, Variation);
        Paint(Bushes, BushColor, null, Variation);
        Paint(Hills, HillColor, null, Variation * 0.5f);
        var (tree, treeLod, treeColor) = TreeShape switch
        {
            PrimitiveShape.Sphere => (RoundTree, RoundTreeLod, LeafColor),
            PrimitiveShape.Cylinder => (TallTree, TallTreeLod, LeafColor),
            _ => (ConeTree, ConeTreeLod, PineColor),
        };
        PaintModels(Trees, TreeColor, treeColor, Variation, tree, treeLod);
        PaintModels(Rocks, RockColor, StoneColor, Variation, null, null);
        PaintModels(Bushes, BushColor, LeafColor, Variation, null, null);
    }

    // The art's models keep their own shading and their other parts; the level's colour replaces their main one.
    private void PaintModels(Transform? group, Color color, Color from, float variation, ModelFile? model, ModelFile? lod)
    {
        if (group is null) return;
        _models.Clear();
        group.GameObject.GetComponentsInChildren(_models, includeInactive: true);
        for (int i = 0; i < _models.Count; i++)
        {
            var r = _models[i];
            if (model is not null)
            {
                r.Model = model;
                r.Lod = lod;
            }
            r.RecolorFrom = from;
            r.RecolorTo = Vary(color, variation, i);
        }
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
            r.Color = Vary(color, variation, i);
            if (shape is { } s) r.Shape = s;
        }
    }

    private static Color Vary(Color color, float variation, int i)
    {
        float k = 1f + variation * Spread(i);
        return new Color(Math.Clamp(color.R * k, 0f, 1f), Math.Clamp(color.G * k, 0f, 1f), Math.Clamp(color.B * k, 0f, 1f), color.A);
    }

    // A value from -1 to 1 that jumps about from one index to the next.
    private static float Spread(int i)
    {
        uint h = (uint)(i + 1) * 2654435761u;
        h ^= h >> 15;
        return (h & 0xFFFF) / 32767.5f - 1f;
    }
}

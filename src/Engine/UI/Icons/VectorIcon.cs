using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// An icon drawn from shapes (*.asset.json with "$type": "VectorIcon"): layers painted in order in
/// a unit box that <see cref="Fit"/> places in the image's rectangle, coloured from the image's
/// own colour so one icon serves any tint. An <see cref="Image"/> shows one through its Icon field.
/// </summary>
public sealed class VectorIcon : DataAsset
{
    public const int MaxLayers = 32;

    public IconFit Fit = IconFit.Square;
    public List<IconLayer> Layers = new();

    protected internal override void Validate(string file, ContentStore content)
    {
        if (Layers.Count == 0) throw new ContentException(ContentProblemKind.Empty, file, "$.Layers", "an icon needs at least one layer");
        if (Layers.Count > MaxLayers)
            throw new ContentException(ContentProblemKind.OutOfRange, file, "$.Layers", $"an icon has at most {MaxLayers} layers, found {Layers.Count}");
        for (int i = 0; i < Layers.Count; i++)
        {
            var layer = Layers[i] ?? throw new ContentException(ContentProblemKind.Empty, file, $"$.Layers[{i}]", "a layer cannot be null");
            layer.Check(file, $"$.Layers[{i}]");
        }
    }

    // Shapes may reach a little past the box (a glint over the rim), not off into the distance.
    internal static void InBox(Vector2 p, string file, string path)
    {
        Within(p.X, -1f, 2f, file, path + "[0]");
        Within(p.Y, -1f, 2f, file, path + "[1]");
    }

    internal static void Finite(Vector2 p, string file, string path)
    {
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            throw new ContentException(ContentProblemKind.OutOfRange, file, path, "must be finite numbers");
    }

    internal static void Within(float value, float min, float max, string file, string path)
    {
        if (!(value >= min && value <= max))
            throw new ContentException(ContentProblemKind.OutOfRange, file, path, $"{value} is outside {min} to {max}");
    }
}

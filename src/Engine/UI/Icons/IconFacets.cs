using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// Lit facets over a filled layer: one triangle from the layer's centre to each edge, lightened the
/// more it faces <see cref="Light"/> (a direction, y down) by <see cref="Contrast"/>, with every
/// other facet nudged up or down by <see cref="Alternate"/> so neighbours read as separate planes.
/// A facet's factor k = 1 + Contrast * facing ± Alternate shades it by k below 1 and lightens it by
/// (k - 1) * <see cref="Brighten"/> above.
/// </summary>
public sealed class IconFacets
{
    public Vector2 Light = new(-0.6f, -0.8f);
    public float Contrast = 0.16f;
    public float Alternate = 0f;
    public float Brighten = 1f;

    internal void Check(string file, string path)
    {
        VectorIcon.Finite(Light, file, path + ".Light");
        if (Light.LengthSquared() < 1e-6f)
            throw new ContentException(ContentProblemKind.OutOfRange, file, path + ".Light", "the light needs a direction, not [0, 0]");
        VectorIcon.Within(Contrast, 0f, 1f, file, path + ".Contrast");
        VectorIcon.Within(Alternate, 0f, 1f, file, path + ".Alternate");
        VectorIcon.Within(Brighten, 0f, 4f, file, path + ".Brighten");
    }
}

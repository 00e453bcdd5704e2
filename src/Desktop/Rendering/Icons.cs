/*
 * Paints panels and layered vector icons through a Painter2D, deriving the fill colours from one
 * base colour per image. Draw fits the icon's box into the rectangle, then for each layer writes
 * the outline into the painter's Scratch buffer and hands that one span to fill, facets and stroke
 * in turn, so each step paints over the one before. The next outline overwrites the buffer, so a
 * span must be used up before another shape is built.
 */
using System.Numerics;
using MergeLine.Engine;
using RlColor = Raylib_cs.Color;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// Draws images: panels with a soft top-to-bottom shade, and icon assets layer by layer, every
/// colour worked out from the image's own. Outlines run along the inside of the shape.
/// </summary>
internal static class Icons
{
    public static void Panel(Painter2D p, RectF r, float radius, RlColor color, float outline, RlColor outlineColor)
    {
        int n = Painter2D.RoundedRect(p.Scratch, r.X, r.Y, r.Width, r.Height, radius);
        var shape = p.Scratch.AsSpan(0, n);
        if (color.A > 0)
        {
            // A radius under one pixel also turns the shading off.
            if (radius >= 1f) p.Fill(shape, color.Lighten(0.12f), color.Shade(0.9f), r.Y, r.Bottom);
            else p.Fill(shape, color);
        }
        // The band grows inwards, so it stops at half the shorter side: 10 pixels on a 100 x 12
        // panel become 6.
        if (outline > 0f) p.Stroke(shape, MathF.Min(outline, MathF.Min(r.Width, r.Height) * 0.5f), outlineColor);
    }

    /// <param name="outline">The image's outline width in pixels, 0 when it has none.</param>
    public static void Draw(Painter2D p, VectorIcon icon, RectF r, RlColor color, float outline, RlColor outlineColor)
    {
        var box = IconShapes.Box(icon.Fit, r);
        float size = MathF.Min(box.Width, box.Height);
        foreach (var layer in icon.Layers)
        {
            // An unknown shape gives 0 points, and every step below then draws nothing.
            int n = IconShapes.Outline(layer, box, p.Scratch, p.Scratch2, out var centre);
            var shape = p.Scratch.AsSpan(0, n);
            var fill = layer.Fill;
            if (fill is not null) Fill(p, layer, fill, shape, box, color);
            if (layer.Facets is { } facets) Facets(facets, shape, centre, fill is null ? color : Tone(fill.Tone ?? fill.Top, color));
            if (layer.Stroke is { } stroke)
            {
                // A layer marked for the image's outline falls back to its own width when the
                // image has none.
                if (stroke.Outline && outline > 0f) p.Stroke(shape, outline, outlineColor);
                else if (stroke.Width > 0f) p.Stroke(shape, MathF.Max(1f, stroke.Width * size), Tone(stroke.Tone, color));
            }
        }
    }

    private static void Fill(Painter2D p, IconLayer layer, IconFill fill, ReadOnlySpan<Vector2> shape, RectF box, RlColor color)
    {
        var top = Tone(fill.Tone ?? fill.Top, color);
        var bottom = fill.IsGradient ? Tone(fill.Bottom, color) : top;
        // One visible end is enough to draw, so gradients may fade to nothing.
        if (top.A == 0 && bottom.A == 0) return;
        if (layer.HardEdge) Painter2D.FillHard(shape, top);
        else if (fill.IsGradient) p.Fill(shape, top, bottom, box.Y + fill.From * box.Height, box.Y + fill.To * box.Height);
        else p.Fill(shape, top);
    }

    // One triangle per edge from the centre; the ones facing the light are brighter.
    private static void Facets(IconFacets facets, ReadOnlySpan<Vector2> shape, Vector2 centre, RlColor color)
    {
        var light = Vector2.Normalize(facets.Light);
        int n = shape.Length;
        for (int i = 0; i < n; i++)
        {
            var a = shape[i];
            var b = shape[i + 1 == n ? 0 : i + 1];
            var mid = (a + b) * 0.5f - centre;
            // A midpoint on the centre has no direction, and normalizing it would give NaN.
            float facing = mid.LengthSquared() > 1e-8f ? Vector2.Dot(Vector2.Normalize(mid), light) : 0f;
            // With contrast 0.2 and alternate 0.05, an even facet facing the light gets 1.25 and
            // is lightened; an odd one facing away gets 0.75 and is shaded.
            float k = 1f + facets.Contrast * facing + ((i & 1) == 0 ? facets.Alternate : -facets.Alternate);
            Painter2D.Facet(centre, a, b, k >= 1f ? color.Lighten((k - 1f) * facets.Brighten) : color.Shade(k));
        }
    }

    private static RlColor Tone(IconTone? tone, RlColor color)
    {
        if (tone is null) return color;
        // White keeps the image's alpha, so it fades with the image.
        var c = tone.White ? new RlColor((byte)255, (byte)255, (byte)255, color.A) : color;
        if (tone.Shade != 1f) c = c.Shade(tone.Shade);
        if (tone.Lighten != 0f) c = c.Lighten(tone.Lighten);
        if (tone.Alpha != 1f) c = c.WithAlpha(tone.Alpha);
        return c;
    }
}

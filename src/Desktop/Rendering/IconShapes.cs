using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Desktop.Rendering;

/// <summary>The outline of an icon layer in screen pixels, for a unit box placed on screen.</summary>
internal static class IconShapes
{
    // Steps per cubic segment: a curve of an icon-sized heart stays smooth at any UI scale.
    private const int CurveSteps = 16;

    /// <summary>The unit box of an icon in an image's rectangle.</summary>
    public static RectF Box(IconFit fit, RectF r)
    {
        if (fit == IconFit.Stretch) return r;
        float s = MathF.Min(r.Width, r.Height);
        return new RectF(r.X + (r.Width - s) * 0.5f, r.Y + (r.Height - s) * 0.5f, s, s);
    }

    public static Vector2 Place(RectF box, Vector2 unit) => new(box.X + unit.X * box.Width, box.Y + unit.Y * box.Height);

    /// <summary>
    /// Writes the layer's outline into <paramref name="dst"/> (using <paramref name="scratch"/> on the way)
    /// and returns the number of points; <paramref name="centre"/> is where its facets meet.
    /// </summary>
    public static int Outline(IconLayer layer, RectF box, Span<Vector2> dst, Span<Vector2> scratch, out Vector2 centre)
    {
        float size = MathF.Min(box.Width, box.Height);
        int n;
        switch (layer.Shape)
        {
            case IconShapeKind.Ellipse:
                centre = Place(box, layer.Center);
                return Painter2D.Ellipse(dst, centre, layer.Radius.X * box.Width, layer.Radius.Y * box.Height);
            case IconShapeKind.Star:
                centre = Place(box, layer.Center);
                return Painter2D.Star(dst, centre, layer.Outer * size, layer.Inner * size, layer.Points);
            case IconShapeKind.Polygon:
            {
                var corners = layer.Corners;
                for (int i = 0; i < corners.Length; i++) scratch[i] = Place(box, corners[i]);
                if (layer.CornerRadius > 0f) n = Painter2D.RoundCorners(dst, scratch[..corners.Length], layer.CornerRadius * size);
                else
                {
                    scratch[..corners.Length].CopyTo(dst);
                    n = corners.Length;
                }
                break;
            }
            case IconShapeKind.Path:
            {
                var at = Place(box, layer.Start);
                n = 0;
                dst[n++] = at;
                foreach (var seg in layer.Segments)
                {
                    var to = Place(box, seg.To);
                    if (seg.C1 is { } c1 && seg.C2 is { } c2)
                    {
                        var p1 = Place(box, c1);
                        var p2 = Place(box, c2);
                        for (int k = 1; k <= CurveSteps; k++) dst[n++] = Cubic(at, p1, p2, to, k / (float)CurveSteps);
                    }
                    else dst[n++] = to;
                    at = to;
                }
                break;
            }
            default:
                centre = box.Center;
                return 0;
        }
        centre = n > 0 ? Painter2D.Centre(dst[..n]) : box.Center;
        return n;
    }

    private static Vector2 Cubic(Vector2 a, Vector2 b, Vector2 c, Vector2 d, float t)
    {
        float u = 1f - t;
        return a * (u * u * u) + b * (3f * u * u * t) + c * (3f * u * t * t) + d * (t * t * t);
    }
}

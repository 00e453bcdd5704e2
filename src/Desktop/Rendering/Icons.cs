using System.Numerics;
using MergeLine.Engine;
using RlColor = Raylib_cs.Color;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// The image shapes, drawn from the image's colour: panels with a soft top-to-bottom shade, and
/// icons (coin, gem, star, heart, triangle) with a few lighter and darker facets so they read as
/// objects, not flat stickers. Outlines run along the inside of the shape.
/// </summary>
internal static class Icons
{
    public static void Panel(Painter2D p, RectF r, float radius, RlColor color, float outline, RlColor outlineColor)
    {
        int n = Painter2D.RoundedRect(p.Scratch, r.X, r.Y, r.Width, r.Height, radius);
        var shape = p.Scratch.AsSpan(0, n);
        if (color.A > 0)
        {
            if (radius >= 1f) p.Fill(shape, color.Lighten(0.12f), color.Shade(0.9f), r.Y, r.Bottom);
            else p.Fill(shape, color);
        }
        if (outline > 0f) p.Stroke(shape, MathF.Min(outline, MathF.Min(r.Width, r.Height) * 0.5f), outlineColor);
    }

    public static void Circle(Painter2D p, RectF r, RlColor color, float outline, RlColor outlineColor)
    {
        int n = Painter2D.Ellipse(p.Scratch, r.Center, r.Width * 0.5f, r.Height * 0.5f);
        var shape = p.Scratch.AsSpan(0, n);
        if (color.A > 0) p.Fill(shape, color.Lighten(0.1f), color.Shade(0.9f), r.Y, r.Bottom);
        if (outline > 0f) p.Stroke(shape, outline, outlineColor);
    }

    public static void Coin(Painter2D p, RectF r, RlColor color, float outline, RlColor outlineColor)
    {
        var c = r.Center;
        float R = MathF.Min(r.Width, r.Height) * 0.5f;
        var rim = color.Shade(0.72f);
        var face = color;

        Disc(p, c, R, rim, rim.Shade(0.85f));
        Disc(p, c, R * 0.8f, face.Lighten(0.18f), face.Shade(0.92f));
        // An engraved ring and a raised centre, lit from the top left.
        int n = Painter2D.Ellipse(p.Scratch, c, R * 0.6f, R * 0.6f);
        p.Stroke(p.Scratch.AsSpan(0, n), MathF.Max(1f, R * 0.07f), rim.WithAlpha(0.8f));
        n = Painter2D.Ellipse(p.Scratch, c + new Vector2(-R * 0.28f, -R * 0.34f), R * 0.22f, R * 0.13f);
        p.Fill(p.Scratch.AsSpan(0, n), White(110, color.A));
        if (outline > 0f)
        {
            n = Painter2D.Ellipse(p.Scratch, c, R, R);
            p.Stroke(p.Scratch.AsSpan(0, n), outline, outlineColor);
        }
    }

    public static void Diamond(Painter2D p, RectF r, RlColor color, float outline, RlColor outlineColor)
    {
        var c = r.Center;
        float s = MathF.Min(r.Width, r.Height) * 0.5f;
        Vector2 P(float x, float y) => c + new Vector2(x, y) * s;

        var t0 = P(-0.52f, -0.62f); var t1 = P(0f, -0.62f); var t2 = P(0.52f, -0.62f);
        var g0 = P(-1f, -0.2f); var g1 = P(-0.34f, -0.2f); var g2 = P(0.34f, -0.2f); var g3 = P(1f, -0.2f);
        var apex = P(0f, 0.92f);

        var silhouette = p.Scratch2;
        silhouette[0] = t0; silhouette[1] = t2; silhouette[2] = g3; silhouette[3] = apex; silhouette[4] = g0;
        p.Fill(silhouette.AsSpan(0, 5), color);

        // Crown facets catch the light; the pavilion darkens towards the right.
        Painter2D.Facet(t0, g0, g1, color.Lighten(0.22f));
        Painter2D.Facet(t0, g1, t1, color.Lighten(0.42f));
        Painter2D.Facet(t1, g1, g2, color.Lighten(0.6f));
        Painter2D.Facet(t1, g2, t2, color.Lighten(0.32f));
        Painter2D.Facet(t2, g2, g3, color.Shade(0.95f));
        Painter2D.Facet(g0, g1, apex, color.Shade(0.88f));
        Painter2D.Facet(g1, g2, apex, color);
        Painter2D.Facet(g2, g3, apex, color.Shade(0.7f));

        var edge = outline > 0f ? outlineColor : color.Shade(0.55f);
        p.Stroke(silhouette.AsSpan(0, 5), outline > 0f ? outline : MathF.Max(1f, s * 0.06f), edge);
        Sparkle(p, P(-0.38f, -0.5f), s * 0.28f, color.A);
    }

    public static void Star(Painter2D p, RectF r, RlColor color, float outline, RlColor outlineColor)
    {
        float outer = MathF.Min(r.Width, r.Height) * 0.5f;
        // A star's points reach further up than down; nudge it so it looks centred.
        var c = r.Center + new Vector2(0f, outer * 0.06f);
        int n = Painter2D.Star(p.Scratch, c, outer, outer * 0.48f, 5);
        var shape = p.Scratch.AsSpan(0, n);
        p.Fill(shape, color);
        // Each arm is two facets: the one facing the top left light is brighter.
        for (int i = 0; i < n; i++)
        {
            var a = shape[i];
            var b = shape[i + 1 == n ? 0 : i + 1];
            var mid = (a + b) * 0.5f - c;
            float facing = Vector2.Dot(Vector2.Normalize(mid), Vector2.Normalize(new Vector2(-0.6f, -0.8f)));
            float k = 1f + 0.16f * facing + ((i & 1) == 0 ? 0.06f : -0.06f);
            Painter2D.Facet(c, a, b, k >= 1f ? color.Lighten((k - 1f) * 1.6f) : color.Shade(k));
        }
        var edge = outline > 0f ? outlineColor : color.Shade(0.6f);
        p.Stroke(shape, outline > 0f ? outline : MathF.Max(1f, outer * 0.05f), edge);
    }

    public static void Heart(Painter2D p, RectF r, RlColor color, float outline, RlColor outlineColor)
    {
        float s = MathF.Min(r.Width, r.Height);
        float x = r.X + (r.Width - s) * 0.5f, y = r.Y + (r.Height - s) * 0.5f;
        int n = Painter2D.Heart(p.Scratch, x, y + s * 0.04f, s, s * 0.92f);
        var shape = p.Scratch.AsSpan(0, n);
        p.Fill(shape, color.Lighten(0.14f), color.Shade(0.82f), y, y + s);
        if (outline > 0f) p.Stroke(shape, outline, outlineColor);
        int m = Painter2D.Ellipse(p.Scratch2, new Vector2(x + s * 0.3f, y + s * 0.26f), s * 0.11f, s * 0.07f);
        p.Fill(p.Scratch2.AsSpan(0, m), White(120, color.A));
    }

    public static void Triangle(Painter2D p, RectF r, RlColor color, float outline, RlColor outlineColor)
    {
        var corners = p.Scratch2;
        corners[0] = new Vector2(r.Center.X, r.Y);
        corners[1] = new Vector2(r.Right, r.Bottom);
        corners[2] = new Vector2(r.X, r.Bottom);
        int n = Painter2D.RoundCorners(p.Scratch, corners.AsSpan(0, 3), MathF.Min(r.Width, r.Height) * 0.12f);
        var shape = p.Scratch.AsSpan(0, n);
        p.Fill(shape, color.Lighten(0.14f), color.Shade(0.85f), r.Y, r.Bottom);
        if (outline > 0f) p.Stroke(shape, outline, outlineColor);
    }

    private static RlColor White(int alpha, byte scale) => new((byte)255, (byte)255, (byte)255, (byte)(alpha * scale / 255));

    private static void Disc(Painter2D p, Vector2 c, float radius, RlColor top, RlColor bottom)
    {
        int n = Painter2D.Ellipse(p.Scratch, c, radius, radius);
        p.Fill(p.Scratch.AsSpan(0, n), top, bottom, c.Y - radius, c.Y + radius);
    }

    // A four-pointed glint.
    private static void Sparkle(Painter2D p, Vector2 c, float size, byte alpha)
    {
        var pts = p.Scratch;
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.PI / 4f * i - MathF.PI / 2f;
            float rr = (i & 1) == 0 ? size * 0.5f : size * 0.12f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }
        p.Fill(pts.AsSpan(0, 8), White(220, alpha));
    }
}

using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// Filled and outlined 2D shapes with soft edges: every silhouette gets a one-pixel fringe that
/// fades to transparent, so shapes stay smooth where the driver gives no multisampling.
/// Outlines are drawn inside the shape's boundary. Shapes are polygons that are star-shaped
/// around their centre (rounded rectangles, ellipses, stars, icon outlines).
/// </summary>
internal sealed class Painter2D
{
    public const int MaxPoints = 1024;

    private readonly Vector2[] _normals = new Vector2[MaxPoints];
    private readonly float[] _miters = new float[MaxPoints];
    private readonly Vector2[] _inset = new Vector2[MaxPoints];
    private readonly Vector2[] _clean = new Vector2[MaxPoints];

    /// <summary>A scratch buffer for callers to build outlines in.</summary>
    public Vector2[] Scratch { get; } = new Vector2[MaxPoints];
    public Vector2[] Scratch2 { get; } = new Vector2[MaxPoints];

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>Fills the polygon with one colour, or a vertical gradient from <paramref name="top"/> to <paramref name="bottom"/>.</summary>
    public void Fill(ReadOnlySpan<Vector2> shape, RlColor top, RlColor bottom, float minY, float maxY)
    {
        var poly = Clean(shape);
        int n = poly.Length;
        if (n < 3) return;
        ComputeNormals(poly);
        var centre = Centre(poly);
        float span = MathF.Max(1e-3f, maxY - minY);

        // Half a pixel in and out of the true edge: the solid part ends inside, the fringe fades outside.
        for (int i = 0; i < n; i++) _inset[i] = poly[i] - _normals[i] * (_miters[i] * 0.5f);

        Rlgl.CheckRenderBatchLimit(n * 9);
        Rlgl.Begin(DrawMode.Triangles);
        var cc = Mix(top, bottom, (centre.Y - minY) / span);
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            Vertex(centre, cc);
            Vertex(_inset[i], Mix(top, bottom, (_inset[i].Y - minY) / span));
            Vertex(_inset[j], Mix(top, bottom, (_inset[j].Y - minY) / span));
        }
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            var ci = Mix(top, bottom, (poly[i].Y - minY) / span);
            var cj = Mix(top, bottom, (poly[j].Y - minY) / span);
            var oi = poly[i] + _normals[i] * (_miters[i] * 0.5f);
            var oj = poly[j] + _normals[j] * (_miters[j] * 0.5f);
            Vertex(_inset[i], ci); Vertex(oi, ci.WithAlpha(0f)); Vertex(oj, cj.WithAlpha(0f));
            Vertex(_inset[i], ci); Vertex(oj, cj.WithAlpha(0f)); Vertex(_inset[j], cj);
        }
        Rlgl.End();
    }

    public void Fill(ReadOnlySpan<Vector2> poly, RlColor color) => Fill(poly, color, color, 0f, 1f);

    /// <summary>A band of <paramref name="width"/> pixels along the inside of the polygon's edge.</summary>
    public void Stroke(ReadOnlySpan<Vector2> shape, float width, RlColor color)
    {
        var poly = Clean(shape);
        int n = poly.Length;
        if (n < 3 || !(width > 0f)) return;
        ComputeNormals(poly);
        var transparent = color.WithAlpha(0f);
        Rlgl.CheckRenderBatchLimit(n * 18);
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            int j = i + 1 == n ? 0 : i + 1;
            // Outer fringe, solid band, inner fringe: four offsets along each vertex's miter.
            var o1i = Offset(poly, i, 0.5f); var o1j = Offset(poly, j, 0.5f);
            var o0i = Offset(poly, i, -0.5f); var o0j = Offset(poly, j, -0.5f);
            var i0i = Offset(poly, i, -(width - 0.5f)); var i0j = Offset(poly, j, -(width - 0.5f));
            var i1i = Offset(poly, i, -(width + 0.5f)); var i1j = Offset(poly, j, -(width + 0.5f));
            QuadStrip(o1i, o1j, o0i, o0j, transparent, color);
            QuadStrip(o0i, o0j, i0i, i0j, color, color);
            QuadStrip(i0i, i0j, i1i, i1j, color, transparent);
        }
        Rlgl.End();
    }

    /// <summary>A triangle without soft edges, for facets inside a shape whose silhouette is already smooth.</summary>
    public static void Facet(Vector2 a, Vector2 b, Vector2 c, RlColor color)
    {
        Rlgl.CheckRenderBatchLimit(3);
        Rlgl.Begin(DrawMode.Triangles);
        Vertex(a, color); Vertex(b, color); Vertex(c, color);
        Rlgl.End();
    }

    /// <summary>A convex polygon without soft edges, as a fan of <see cref="Facet"/>s.</summary>
    public static void FillHard(ReadOnlySpan<Vector2> poly, RlColor color)
    {
        for (int i = 1; i + 1 < poly.Length; i++) Facet(poly[0], poly[i], poly[i + 1], color);
    }

    // Coincident neighbours (a rounded rectangle whose corners meet) would give crossed offsets.
    private ReadOnlySpan<Vector2> Clean(ReadOnlySpan<Vector2> poly)
    {
        int n = 0;
        for (int i = 0; i < poly.Length && n < _clean.Length; i++)
        {
            if (n > 0 && Vector2.DistanceSquared(poly[i], _clean[n - 1]) < 1e-4f) continue;
            _clean[n++] = poly[i];
        }
        while (n > 1 && Vector2.DistanceSquared(_clean[n - 1], _clean[0]) < 1e-4f) n--;
        return _clean.AsSpan(0, n);
    }

    private Vector2 Offset(ReadOnlySpan<Vector2> poly, int i, float distance) => poly[i] + _normals[i] * (_miters[i] * distance);

    private static void QuadStrip(Vector2 ai, Vector2 aj, Vector2 bi, Vector2 bj, RlColor ca, RlColor cb)
    {
        Vertex(ai, ca); Vertex(aj, ca); Vertex(bj, cb);
        Vertex(ai, ca); Vertex(bj, cb); Vertex(bi, cb);
    }

    // Outward vertex normals and miter lengths, whichever way the polygon winds.
    private void ComputeNormals(ReadOnlySpan<Vector2> poly)
    {
        int n = poly.Length;
        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i];
            var b = poly[i + 1 == n ? 0 : i + 1];
            area += a.X * b.Y - b.X * a.Y;
        }
        float side = area >= 0 ? 1f : -1f;
        for (int i = 0; i < n; i++)
        {
            var prev = poly[i == 0 ? n - 1 : i - 1];
            var cur = poly[i];
            var next = poly[i + 1 == n ? 0 : i + 1];
            var e0 = EdgeNormal(prev, cur, side);
            var e1 = EdgeNormal(cur, next, side);
            var sum = e0 + e1;
            var nrm = sum.LengthSquared() > 1e-8f ? Vector2.Normalize(sum) : e1;
            float cos = Vector2.Dot(nrm, e1);
            _normals[i] = nrm;
            // Sharp tips would shoot the fringe far out; cap the miter.
            _miters[i] = cos > 0.25f ? 1f / cos : 4f;
        }
    }

    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f) return Vector2.Zero;
        // With y down, a positive signed area means clockwise on screen; (dy, -dx) then points outwards.
        return new Vector2(d.Y, -d.X) / len * side;
    }

    /// <summary>The middle of the polygon's bounds, where its fill fans out from.</summary>
    public static Vector2 Centre(ReadOnlySpan<Vector2> poly)
    {
        var min = poly[0];
        var max = poly[0];
        for (int i = 1; i < poly.Length; i++)
        {
            min = Vector2.Min(min, poly[i]);
            max = Vector2.Max(max, poly[i]);
        }
        return (min + max) * 0.5f;
    }

    private static RlColor Mix(RlColor a, RlColor b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new RlColor(
            (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t),
            (byte)(a.B + (b.B - a.B) * t), (byte)(a.A + (b.A - a.A) * t));
    }

    private static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Writes a rounded rectangle's outline; returns the number of points.</summary>
    public static int RoundedRect(Span<Vector2> dst, float x, float y, float w, float h, float radius)
    {
        radius = Math.Clamp(radius, 0f, MathF.Min(w, h) * 0.5f);
        if (radius < 0.5f)
        {
            dst[0] = new(x, y); dst[1] = new(x + w, y); dst[2] = new(x + w, y + h); dst[3] = new(x, y + h);
            return 4;
        }
        int seg = Math.Clamp((int)(radius * 0.6f), 3, 24);
        int n = 0;
        n = Arc(dst, n, new Vector2(x + w - radius, y + radius), radius, radius, -90f, 0f, seg);
        n = Arc(dst, n, new Vector2(x + w - radius, y + h - radius), radius, radius, 0f, 90f, seg);
        n = Arc(dst, n, new Vector2(x + radius, y + h - radius), radius, radius, 90f, 180f, seg);
        n = Arc(dst, n, new Vector2(x + radius, y + radius), radius, radius, 180f, 270f, seg);
        return n;
    }

    public static int Ellipse(Span<Vector2> dst, Vector2 centre, float rx, float ry)
    {
        int seg = Math.Clamp((int)(MathF.Max(rx, ry) * 0.9f), 20, 160);
        for (int i = 0; i < seg; i++)
        {
            float a = MathF.Tau * i / seg;
            dst[i] = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return seg;
    }

    /// <summary>A star with its first point straight up.</summary>
    public static int Star(Span<Vector2> dst, Vector2 centre, float outer, float inner, int points)
    {
        int n = points * 2;
        for (int i = 0; i < n; i++)
        {
            float a = -MathF.PI / 2f + MathF.PI * i / points;
            float r = (i & 1) == 0 ? outer : inner;
            dst[i] = centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }
        return n;
    }

    /// <summary>Rounds the corners of a convex polygon given by <paramref name="corners"/>.</summary>
    public static int RoundCorners(Span<Vector2> dst, ReadOnlySpan<Vector2> corners, float radius)
    {
        int n = corners.Length, k = 0;
        for (int i = 0; i < n; i++)
        {
            var prev = corners[i == 0 ? n - 1 : i - 1];
            var cur = corners[i];
            var next = corners[i + 1 == n ? 0 : i + 1];
            var d0 = Vector2.Normalize(prev - cur);
            var d1 = Vector2.Normalize(next - cur);
            float angle = MathF.Acos(Math.Clamp(Vector2.Dot(d0, d1), -1f, 1f));
            float maxR = MathF.Min(Vector2.Distance(prev, cur), Vector2.Distance(next, cur)) * 0.45f * MathF.Tan(angle / 2f);
            float r = MathF.Min(radius, maxR);
            if (r < 0.5f) { dst[k++] = cur; continue; }
            float dist = r / MathF.Tan(angle / 2f);
            var bis = Vector2.Normalize(d0 + d1);
            var centre = cur + bis * (r / MathF.Sin(angle / 2f));
            var a = cur + d0 * dist;
            var b = cur + d1 * dist;
            float a0 = MathF.Atan2(a.Y - centre.Y, a.X - centre.X);
            float a1 = MathF.Atan2(b.Y - centre.Y, b.X - centre.X);
            float sweep = a1 - a0;
            while (sweep > MathF.PI) sweep -= MathF.Tau;
            while (sweep < -MathF.PI) sweep += MathF.Tau;
            const int Seg = 6;
            for (int s = 0; s <= Seg; s++)
            {
                float t = a0 + sweep * s / Seg;
                dst[k++] = centre + new Vector2(MathF.Cos(t), MathF.Sin(t)) * r;
            }
        }
        return k;
    }

    private static int Arc(Span<Vector2> dst, int n, Vector2 centre, float rx, float ry, float fromDeg, float toDeg, int seg)
    {
        for (int i = 0; i <= seg; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / seg) * MathF.PI / 180f;
            dst[n++] = centre + new Vector2(MathF.Cos(a) * rx, MathF.Sin(a) * ry);
        }
        return n;
    }
}

using System.Numerics;
using MergeLine.Engine;
using RlColor = Raylib_cs.Color;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// Sprites that face the camera (health bars), drawn flat on the screen over the 3D view at their
/// projected point: a rounded bar of the sprite's size at its distance, never smaller than its
/// least size in pixels, with its outline, the empty part in the back colour and the fill, far first.
/// </summary>
internal sealed class BillboardRenderer
{
    private readonly Painter2D _painter = new();
    private Item[] _items = new Item[32];

    public void Draw(RenderRegistry registry, Camera camera, in ViewSetup view)
    {
        var sprites = registry.SpriteRenderers;
        var screen = new Vector2(view.Width, view.Height);
        int count = 0;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.IsActiveAndEnabled || !s.Billboard) continue;
            var t = s.Transform;
            var at = t.Position;
            var p = camera.WorldToScreenPoint(at, screen);
            if (p.Z <= camera.EffectiveNear || !float.IsFinite(p.X + p.Y)) continue;
            var scale = Vector3.Abs(t.LossyScale);
            float w = MathF.Max(view.PixelsAcross(at, s.Size.X * scale.X), s.MinScreenSize.X);
            float h = MathF.Max(view.PixelsAcross(at, s.Size.Y * scale.Y), s.MinScreenSize.Y);
            if (!(w >= 1f && h >= 1f) || w > view.Width || h > view.Height) continue;
            if (count == _items.Length) Array.Resize(ref _items, count * 2);
            _items[count++] = new Item(i, new RectF(p.X - w * 0.5f, p.Y - h * 0.5f, w, h), p.Z);
        }
        if (count == 0) return;
        _items.AsSpan(0, count).Sort(Item.FarFirst);
        _painter.Begin();
        for (int k = 0; k < count; k++) DrawBar(sprites[_items[k].Index], _items[k].Rect);
        _painter.End();
    }

    private void DrawBar(SpriteRenderer s, RectF r)
    {
        float outline = MathF.Max(0f, s.OutlineWidth);
        if (outline > 0f && s.OutlineColor.A > 0f)
            Fill(new RectF(r.X - outline, r.Y - outline, r.Width + outline * 2f, r.Height + outline * 2f), s.OutlineColor.ToRl(), gloss: false);
        if (s.BackColor.A > 0f) Fill(r, s.BackColor.ToRl(), gloss: false);
        float fill = s.Fill;
        if (fill <= 0f) return;
        // The fill keeps at least its own height, so a nearly empty bar still shows a rounded sliver.
        float w = MathF.Max(r.Width * fill, MathF.Min(r.Height, r.Width));
        Fill(new RectF(r.X, r.Y, w, r.Height), s.Color.ToRl(), gloss: true);
    }

    private void Fill(RectF r, RlColor color, bool gloss)
    {
        int n = Painter2D.RoundedRect(_painter.Scratch, r.X, r.Y, r.Width, r.Height, r.Height * 0.5f);
        var shape = _painter.Scratch.AsSpan(0, n);
        // A lighter top half reads as a glossy bar.
        if (gloss) _painter.Fill(shape, color.Lighten(0.35f), color.Shade(0.85f), r.Y, r.Bottom);
        else _painter.Fill(shape, color);
    }

    private readonly record struct Item(int Index, RectF Rect, float Depth)
    {
        // A cached delegate: sorting a span with it allocates nothing.
        public static readonly Comparison<Item> FarFirst = (a, b) => b.Depth.CompareTo(a.Depth);
    }
}

using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// World labels (tower tier numbers) as text that faces the player: drawn flat on the screen at
/// the label's projected point, sized by its distance, far labels first.
/// </summary>
internal sealed class LabelRenderer
{
    private readonly TextPainter _text;
    private Item[] _items = new Item[32];

    public LabelRenderer(TextPainter text) => _text = text;

    public void Draw(RenderRegistry registry, Camera camera, in ViewSetup view)
    {
        var labels = registry.WorldLabels;
        if (labels.Count == 0) return;
        var screen = new Vector2(view.Width, view.Height);
        int count = 0;
        for (int i = 0; i < labels.Count; i++)
        {
            var label = labels[i];
            if (!label.IsActiveAndEnabled || string.IsNullOrEmpty(label.Text) || label.Color.A <= 0f) continue;
            var p = camera.WorldToScreenPoint(label.WorldPosition, screen);
            if (p.Z <= camera.EffectiveNear || !float.IsFinite(p.X + p.Y)) continue;
            float size = view.PixelsAcross(label.WorldPosition, label.Size);
            if (size < 4f || size > view.Height) continue;
            if (count == _items.Length) Array.Resize(ref _items, count * 2);
            _items[count++] = new Item(i, p, size);
        }
        if (count == 0) return;
        _items.AsSpan(0, count).Sort(Item.FarFirst);
        for (int k = 0; k < count; k++)
        {
            var item = _items[k];
            var label = labels[item.Index];
            var outline = label.OutlineColor.A > 0f ? label.OutlineColor.ToRl(label.Color.A) : default;
            _text.DrawCentred(label.Text, new Vector2(item.Screen.X, item.Screen.Y), item.Size, bold: true, label.Color.ToRl(), outline);
        }
    }

    private readonly record struct Item(int Index, Vector3 Screen, float Size)
    {
        // A cached delegate: sorting a span with it allocates nothing.
        public static readonly Comparison<Item> FarFirst = (a, b) => b.Screen.Z.CompareTo(a.Screen.Z);
    }
}

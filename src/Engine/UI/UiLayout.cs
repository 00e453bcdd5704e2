using System.Numerics;

namespace MergeLine.Engine;

/// <summary>Where a UI object lands on screen: its rectangle, its pivot point and its pixel scale.</summary>
internal readonly record struct UiPlacement(RectF Rect, Vector2 Pivot, Vector2 Unit);

/// <summary>
/// Resolves UI rectangles up the object tree. A canvas covers the screen; an object with a
/// <see cref="RectTransform"/> is placed in its parent's rectangle; any other object simply takes
/// its parent's rectangle, so a graphic without one fills its parent.
/// </summary>
internal static class UiLayout
{
    public static UiPlacement Place(Transform t)
    {
        var canvas = t.GameObject.GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled)
        {
            var screen = canvas.ScreenRect;
            float s = canvas.ScaleFactor;
            return new UiPlacement(screen, screen.Center, new Vector2(s, s));
        }

        UiPlacement parent;
        if (t.Parent is { } p) parent = Place(p);
        else
        {
            var rt = t.GameObject.Runtime ?? EngineRuntime.Current;
            var screen = rt is null ? new RectF(0, 0, 540, 960) : new RectF(0, 0, rt.ScreenWidth, rt.ScreenHeight);
            parent = new UiPlacement(screen, screen.Center, Vector2.One);
        }

        var rect = t.GameObject.GetComponent<RectTransform>();
        if (rect is null) return parent;
        return PlaceIn(rect, parent, new Vector2(t.LocalScale.X, t.LocalScale.Y));
    }

    public static UiPlacement PlaceIn(RectTransform r, UiPlacement parent, Vector2 localScale)
    {
        var pr = parent.Rect;
        var unit = parent.Unit;
        var anchorMin = pr.Position + r.AnchorMin * pr.Size;
        var anchorMax = pr.Position + r.AnchorMax * pr.Size;
        var size = anchorMax - anchorMin + r.SizeDelta * unit;
        var pivot = anchorMin + (anchorMax - anchorMin) * r.Pivot + r.AnchoredPosition * unit;
        var scaled = size * localScale;
        var min = pivot - scaled * r.Pivot;
        var max = min + scaled;
        // A negative scale or size flips the rectangle; keep it a proper one.
        var lo = Vector2.Min(min, max);
        var hi = Vector2.Max(min, max);
        return new UiPlacement(RectF.FromMinMax(lo, hi), pivot, unit * Vector2.Abs(localScale));
    }
}

using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// Places a UI element inside its parent's rectangle. Anchors and pivot run from 0 to 1 with (0, 0)
/// at the parent's top-left; <see cref="AnchoredPosition"/> (the pivot's offset from the anchor
/// point) and <see cref="SizeDelta"/> (size beyond the anchors' span) are reference pixels, y down.
/// The object's local scale (x, y) scales the element and its children around the pivot; its
/// local position and rotation do not move UI.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>The element's rectangle on screen in pixels, after the canvas scale.</summary>
    public RectF GetScreenRect() => UiLayout.Place(Transform).Rect;

    /// <summary>The pivot point on screen, in pixels.</summary>
    public Vector2 ScreenPosition => UiLayout.Place(Transform).Pivot;

    /// <summary>Screen pixels per reference pixel for this element (canvas scale times local scales).</summary>
    public Vector2 ScreenScale => UiLayout.Place(Transform).Unit;
}

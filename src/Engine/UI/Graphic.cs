using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// Something a canvas draws in its object's UI rectangle. Raycast targets take pointer presses;
/// the topmost one under the pointer decides which button is pressed.
/// </summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    public bool RaycastTarget = true;

    // Set by a button that tints this graphic; checked again on read because targets can change.
    internal Button? TintedBy;

    public RectF GetScreenRect() => UiLayout.Place(Transform).Rect;

    /// <summary>Screen pixels per reference pixel here: multiply font sizes, radii and outline widths by it.</summary>
    public Vector2 ScreenScale => UiLayout.Place(Transform).Unit;

    /// <summary>The colour to draw: <see cref="Color"/> times the tint of the button that targets this graphic.</summary>
    public Color DrawColor
    {
        get
        {
            var b = TintedBy;
            if (b is not null && b.IsActiveAndEnabled && ReferenceEquals(b.Target, this)) return Color * b.CurrentTint;
            return Color;
        }
    }
}

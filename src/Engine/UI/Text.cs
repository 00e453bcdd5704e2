namespace MergeLine.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A line of text aligned inside its rectangle ('\n' starts another); <see cref="FontSize"/> is in
/// reference pixels, and text too big for its rectangle is drawn smaller to fit.
/// Text does not take presses unless <see cref="Graphic.RaycastTarget"/> is set, so a label on a
/// button never blocks the button.
/// </summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public float FontSize = 32f;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool Bold;
    public Color OutlineColor = Color.Clear;

    public Text() => RaycastTarget = false;

    /// <summary>The pixel size this text is drawn at: its font size at scale, shrunk to fit its rectangle.</summary>
    public float FittedPixelSize => TextFit.FittedPixels(this, GameObject?.Runtime?.UI.TextMeasure ?? DejaVuWidths.Instance);
}

namespace MergeLine.Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A line of text aligned inside its rectangle; <see cref="FontSize"/> is in reference pixels.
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
}

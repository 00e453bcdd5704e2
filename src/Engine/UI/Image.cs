namespace MergeLine.Engine;

/// <summary>
/// A filled shape: a (rounded) rectangle, or the <see cref="Icon"/> it names, with an optional
/// outline. Radius and outline width are reference pixels. <see cref="FillAmount"/> cuts the shape
/// from the left (on-screen bars).
/// </summary>
public sealed class Image : Graphic
{
    public float CornerRadius = 0f;
    /// <summary>Drawn in place of the rectangle when set.</summary>
    public VectorIcon? Icon;
    public float FillAmount = 1f;
    public Color OutlineColor = Color.Clear;
    public float OutlineWidth = 0f;

    /// <summary><see cref="FillAmount"/> kept within 0..1 for drawing.</summary>
    public float VisibleFill => float.IsNaN(FillAmount) ? 0f : MathX.Clamp01(FillAmount);
}

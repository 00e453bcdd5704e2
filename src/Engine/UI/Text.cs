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

    // The last fit, kept while the text, its size, its box and the font stay the same: texts are
    // drawn every frame and measuring them each time would cost the renderer for nothing.
    private string? _fitValue;
    private ITextMeasure? _fitMeasure;
    private bool _fitBold;
    private float _fitNominal, _fitWidth, _fitHeight, _fitPixels;

    /// <summary>The pixel size this text is drawn at: its font size at scale, shrunk to fit its rectangle.</summary>
    public float FittedPixelSize
    {
        get
        {
            var measure = GameObject?.Runtime?.UI.TextMeasure ?? ShippedFontWidths.Instance;
            float nominal = TextFit.NominalPixels(this);
            var box = GetScreenRect().Size;
            if (string.Equals(_fitValue, Value, StringComparison.Ordinal) && ReferenceEquals(_fitMeasure, measure) && _fitBold == Bold
                && _fitNominal == nominal && _fitWidth == box.X && _fitHeight == box.Y)
                return _fitPixels;
            _fitPixels = !(nominal > 0f) || string.IsNullOrEmpty(Value) ? nominal : TextFit.Fit(Value, nominal, Bold, box, measure);
            (_fitValue, _fitMeasure, _fitBold, _fitNominal, _fitWidth, _fitHeight) = (Value, measure, Bold, nominal, box.X, box.Y);
            return _fitPixels;
        }
    }
}

using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// The size a text is drawn at: its font size at the element's scale, shrunk so that its widest
/// line fits the rectangle's width and all its lines ('\n' breaks them) its height.
/// </summary>
public static class TextFit
{
    public const float LetterSpacing = 0.01f;
    public const float LineHeight = 1.12f;

    /// <summary>The nominal pixel size: the font size times the element's scale.</summary>
    public static float NominalPixels(Text text)
    {
        var s = text.ScreenScale;
        return text.FontSize * MathF.Sqrt(MathF.Abs(s.X * s.Y));
    }

    /// <summary>The largest size up to <paramref name="size"/> at which the text fits the box.</summary>
    public static float Fit(string value, float size, bool bold, Vector2 box, ITextMeasure measure)
    {
        var extent = Extent(value, size, bold, measure);
        // A pixel to spare on each side keeps the outline and rounding inside the box.
        float room = box.X - 2f;
        if (extent.X > room && extent.X > 0f) size *= MathF.Max(0f, room) / extent.X;
        float height = LineCount(value) * LineHeight * size;
        if (height > box.Y && height > 0f) size *= box.Y / height;
        return MathF.Max(1f, size);
    }

    /// <summary>Width and height of the text at a pixel size, lines included.</summary>
    public static Vector2 Extent(string value, float size, bool bold, ITextMeasure measure)
    {
        int lines = LineCount(value);
        float widest = lines == 1 ? measure.Width(value, size, bold) : 0f;
        if (lines > 1)
            foreach (var line in value.Split('\n')) widest = MathF.Max(widest, measure.Width(line, size, bold));
        return new Vector2(widest, lines * LineHeight * size);
    }

    private static int LineCount(string value)
    {
        int n = 1;
        foreach (char c in value) if (c == '\n') n++;
        return n;
    }
}

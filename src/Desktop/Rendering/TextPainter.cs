using System.Numerics;
using System.Text;
using MergeLine.Engine;
using Raylib_cs;
using Font = Raylib_cs.Font;
using RlColor = Raylib_cs.Color;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// Draws text with an optional outline, aligned in a rectangle. Lines too wide for the rectangle
/// wrap at spaces, like a UI text box; a single word too wide for it shrinks the text (to half
/// size at most). Layouts are kept, UTF-8 encoded, so steady frames draw without allocating.
/// Outlined lines are baked into textures of their own (<see cref="OutlinedTextCache"/>).
/// </summary>
internal sealed unsafe class TextPainter : ITextMeasure, IDisposable
{
    private const int CacheLimit = 2048;
    private const float MinShrink = 0.5f;

    private readonly FontSet _fonts;
    private readonly Dictionary<LayoutKey, TextLayout> _layouts = new();
    private readonly OutlinedTextCache _outlined = new();

    public TextPainter(FontSet fonts) => _fonts = fonts;

    public static float Spacing(float size) => size * TextFit.LetterSpacing;

    /// <summary>The pixel outline width that reads well at a font size.</summary>
    public static float OutlineWidth(float size) => Math.Clamp(size * 0.07f, 1f, 5f);

    public static float LineHeight(float size) => size * TextFit.LineHeight;

    /// <summary>The width of one line in the font it is drawn with, for fitting text to its box.</summary>
    public float Width(string line, float pixelSize, bool bold) => string.IsNullOrEmpty(line) ? 0f : Measure(_fonts.Get(bold), line, pixelSize);

    /// <summary>Draws <paramref name="text"/> aligned inside <paramref name="rect"/> (pixels, y down).</summary>
    public void Draw(string text, RectF rect, float size, TextAnchor alignment, bool bold, RlColor color, RlColor outline)
    {
        if (string.IsNullOrEmpty(text) || !(size >= 1f) || color.A == 0 && outline.A == 0) return;
        var font = _fonts.Get(bold);
        var layout = Layout(text, font, bold, size, rect.Width);
        size = layout.Size;
        float lineHeight = LineHeight(size);
        float blockHeight = lineHeight * layout.Lines.Length;
        float top = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.Bottom - blockHeight,
            _ => rect.Y + (rect.Height - blockHeight) * 0.5f,
        };
        // raylib puts the line box's top at y; the font's own ascent leaves a little air above capitals.
        top += (lineHeight - size) * 0.5f;
        float ow = outline.A > 0 ? OutlineWidth(size) : 0f;

        for (int i = 0; i < layout.Lines.Length; i++)
        {
            var line = layout.Lines[i];
            if (line.Length <= 1) continue;
            float w = layout.Widths[i];
            float x = alignment switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => rect.X,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.Right - w,
                _ => rect.X + (rect.Width - w) * 0.5f,
            };
            var pos = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            if (ow > 0f && _outlined.Draw(font, bold, line, w, pos, size, ow, color, outline)) continue;
            fixed (byte* p = line)
            {
                if (ow > 0f) DrawOutline(font, (sbyte*)p, pos, size, ow, outline);
                if (color.A > 0) Raylib.DrawTextEx(font, (sbyte*)p, pos, size, Spacing(size), color);
            }
        }
    }

    /// <summary>Draws text centred on a point, without wrapping (world labels).</summary>
    public void DrawCentred(string text, Vector2 centre, float size, bool bold, RlColor color, RlColor outline)
    {
        var layout = Layout(text, _fonts.Get(bold), bold, size, float.PositiveInfinity);
        float w = 0;
        foreach (var lw in layout.Widths) w = MathF.Max(w, lw);
        float h = LineHeight(size) * layout.Lines.Length;
        Draw(text, new RectF(centre.X - w * 0.5f - 1f, centre.Y - h * 0.5f, w + 2f, h), size, TextAnchor.MiddleCenter, bold, color, outline);
    }

    // Copies of the text around a circle build an outline that works for any glyph.
    internal static void DrawOutline(Font font, sbyte* text, Vector2 pos, float size, float width, RlColor color)
    {
        int taps = width > 2.5f ? 16 : 8;
        float spacing = Spacing(size);
        for (int k = 0; k < taps; k++)
        {
            float a = MathF.Tau * k / taps;
            var o = new Vector2(MathF.Cos(a), MathF.Sin(a)) * width;
            Raylib.DrawTextEx(font, text, pos + o, size, spacing, color);
        }
    }

    /// <summary>Call once a frame after drawing.</summary>
    public void EndFrame() => _outlined.EndFrame();

    public void Dispose() => _outlined.Dispose();

    private TextLayout Layout(string text, Font font, bool bold, float size, float width)
    {
        // Sizes and widths are rounded so that a rectangle a fraction of a pixel different reuses the layout.
        var key = new LayoutKey(text, bold, (int)MathF.Round(size * 4f), float.IsFinite(width) ? (int)MathF.Round(width) : int.MaxValue);
        if (_layouts.TryGetValue(key, out var layout)) return layout;
        if (_layouts.Count >= CacheLimit) _layouts.Clear();
        layout = Wrap(text, font, size, key.Width == int.MaxValue ? float.PositiveInfinity : key.Width);
        _layouts[key] = layout;
        return layout;
    }

    private static TextLayout Wrap(string text, Font font, float size, float width)
    {
        var paragraphs = text.Replace("\r\n", "\n").Split('\n');
        float widest = 0;
        foreach (var p in paragraphs)
            foreach (var word in p.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                widest = MathF.Max(widest, Measure(font, word, size));
        if (widest > width && width > 0f) size *= MathF.Max(MinShrink, width / widest);

        var lines = new List<string>();
        foreach (var p in paragraphs)
        {
            if (!float.IsFinite(width) || Measure(font, p, size) <= width)
            {
                lines.Add(p);
                continue;
            }
            var current = new StringBuilder();
            foreach (var word in p.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (current.Length > 0 && Measure(font, current + " " + word, size) > width)
                {
                    lines.Add(current.ToString());
                    current.Clear();
                }
                if (current.Length > 0) current.Append(' ');
                current.Append(word);
            }
            lines.Add(current.ToString());
        }

        var bytes = new byte[lines.Count][];
        var widths = new float[lines.Count];
        for (int i = 0; i < lines.Count; i++)
        {
            bytes[i] = Utf8(lines[i]);
            widths[i] = Measure(font, bytes[i], size);
        }
        return new TextLayout(bytes, widths, size);
    }

    private static float Measure(Font font, string text, float size) => Measure(font, Utf8(text), size);

    private static float Measure(Font font, byte[] zeroTerminated, float size)
    {
        fixed (byte* p = zeroTerminated) return Raylib.MeasureTextEx(font, (sbyte*)p, size, Spacing(size)).X;
    }

    private static byte[] Utf8(string s)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(s) + 1];
        Encoding.UTF8.GetBytes(s, bytes);
        return bytes;
    }

    private readonly record struct LayoutKey(string Text, bool Bold, int QuarterPixels, int Width);

    /// <summary>Lines as zero-terminated UTF-8, their widths in pixels, and the size they were laid out at.</summary>
    private sealed record TextLayout(byte[][] Lines, float[] Widths, float Size);
}

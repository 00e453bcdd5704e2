namespace MergeLine.Autoplay;

/// <summary>A grouped bar chart of the lab: per level, one bar per strategy at the median, with a whisker from the smallest to the largest value.</summary>
public static class LabChart
{
    private static readonly (byte, byte, byte) Background = (24, 32, 56);
    private static readonly (byte, byte, byte) Grid = (52, 64, 96);
    private static readonly (byte, byte, byte) Axis = (160, 172, 200);
    private static readonly (byte, byte, byte) Label = (230, 236, 248);
    private static readonly (byte, byte, byte) Whisker = (250, 250, 250);
    private static readonly ((byte, byte, byte) rgb, string name)[] Palette =
    [
        ((80, 160, 240), "blue"),
        ((255, 200, 61), "yellow"),
        ((240, 110, 150), "pink"),
        ((120, 220, 140), "green"),
    ];

    public static string ColourName(int series) => Palette[series % Palette.Length].name;

    /// <param name="series">Per strategy, one spread per level (a spread with no values leaves its bar out).</param>
    /// <param name="names">The legend: one name per series.</param>
    /// <param name="fixedTop">The top of the scale (100 for percentages); else the largest value, rounded up.</param>
    public static byte[] Render(string title, int levels, IReadOnlyList<Spread[]> series, IReadOnlyList<string> names, float? fixedTop = null)
    {
        const int width = 960, height = 360, left = 60, right = 20, top = 40, bottom = 40;
        var png = new Png(width, height, Background);
        int plotW = width - left - right, plotH = height - top - bottom;
        float most = series.SelectMany(s => s).Where(p => p.Count > 0).Select(p => p.Max).DefaultIfEmpty(0).Max();
        float scale = fixedTop ?? NiceCeiling(Math.Max(1f, most));

        for (int g = 0; g <= 4; g++)
        {
            int y = top + plotH - plotH * g / 4;
            png.Line(left, y, left + plotW, y, Grid);
            TinyFont.Draw(png, (scale * g / 4).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture), 6, y - 4, Axis);
        }
        png.Line(left, top, left, top + plotH, Axis);
        png.Line(left, top + plotH, left + plotW, top + plotH, Axis);

        float group = plotW / (float)Math.Max(1, levels);
        int bar = Math.Max(2, (int)(group * 0.8f / Math.Max(1, series.Count)));
        for (int level = 0; level < levels; level++)
        {
            int gx = left + (int)(group * level + group * 0.1f);
            for (int s = 0; s < series.Count; s++)
            {
                if (level >= series[s].Length || series[s][level].Count == 0) continue;
                var p = series[s][level];
                int x = gx + s * bar;
                // A zero still shows as a sliver: nothing at all means the level was not reached.
                int h = Math.Max(2, Y(p.Median));
                png.FillRect(x, top + plotH - h, Math.Max(1, bar - 2), h, Palette[s % Palette.Length].rgb);
                if (p.Min != p.Max)
                {
                    int cx = x + (bar - 2) / 2;
                    png.Line(cx, top + plotH - Y(p.Min), cx, top + plotH - Y(p.Max), Whisker);
                    png.Line(cx - 2, top + plotH - Y(p.Min), cx + 2, top + plotH - Y(p.Min), Whisker);
                    png.Line(cx - 2, top + plotH - Y(p.Max), cx + 2, top + plotH - Y(p.Max), Whisker);
                }
            }
            TinyFont.Draw(png, "L" + (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), gx + (int)(group * 0.4f) - 8, top + plotH + 10, Label);
        }
        TinyFont.Draw(png, title, left, 14, Label);
        int lx = width - right - names.Count * 90;
        for (int s = 0; s < names.Count; s++)
        {
            png.FillRect(lx + s * 90, 14, 10, 10, Palette[s % Palette.Length].rgb);
            TinyFont.Draw(png, names[s], lx + s * 90 + 14, 14, Label);
        }
        return png.Encode();

        int Y(float v) => (int)(plotH * Math.Clamp(v / scale, 0f, 1f));
    }

    private static float NiceCeiling(float v)
    {
        float step = 1;
        while (step * 10 < v) step *= 10;
        return MathF.Ceiling(v / step) * step;
    }
}

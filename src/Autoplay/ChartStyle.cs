using ScottPlot;

namespace MergeLine.Autoplay;

/// <summary>What every report chart shares: the font, the palette and the PNG it ends as.</summary>
public static class ChartStyle
{
    /// <summary>CI installs only DejaVu (fonts-dejavu-core); naming it keeps charts alike on every machine.</summary>
    public const string FontName = "DejaVu Sans";

    public static readonly Color Gold = Color.FromHex("#E0A800");
    public static readonly Color Towers = Color.FromHex("#3C8CDC");
    public static readonly Color Lost = Color.FromHex("#E05050");

    public static Plot NewPlot(string title, string xLabel, string yLabel)
    {
        var plot = new Plot();
        plot.Font.Set(FontName);
        plot.Title(title);
        plot.XLabel(xLabel);
        plot.YLabel(yLabel);
        return plot;
    }

    public static byte[] Png(Plot plot, int width, int height) => plot.GetImageBytes(width, height, ImageFormat.Png);

    /// <summary>One tick per level, at the position its first column starts.</summary>
    public static void LevelTicks(Plot plot, IEnumerable<(double position, int level)> levels) =>
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericManual(
            levels.Select(l => l.position).ToArray(),
            levels.Select(l => "L" + (l.level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray());
}

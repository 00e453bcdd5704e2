using ScottPlot;

namespace MergeLine.Autoplay;

/// <summary>A grouped bar chart of the lab: per level, one bar per strategy at the median, with a whisker from the smallest to the largest value.</summary>
public static class LabChart
{
    private static readonly (Color colour, string name)[] Palette =
    [
        (ChartStyle.Towers, "blue"),
        (ChartStyle.Gold, "yellow"),
        (Color.FromHex("#E0648C"), "pink"),
        (Color.FromHex("#50B464"), "green"),
    ];

    private static void Whisker(ScottPlot.Plottables.LinePlot line)
    {
        line.LineColor = Colors.Black.WithAlpha(0.7);
        line.LineWidth = 1.5f;
        line.MarkerSize = 0;
    }

    /// <summary>Draws a small chart and drops it: the first chart otherwise pays for loading and compiling the chart library.</summary>
    public static void WarmUp() => Render("", 2, [[new Spread(1, 2, 3, 3), new Spread(1, 1, 1, 1)]], [""], fixedTop: 100);

    public static string ColourName(int series) => Palette[series % Palette.Length].name;

    /// <param name="series">Per strategy, one spread per level (a spread with no values leaves its bar out).</param>
    /// <param name="names">The legend: one name per series.</param>
    /// <param name="fixedTop">The top of the scale (100 for percentages); else the largest value, with room above.</param>
    /// <param name="valueLabel">What the bars measure, for the vertical axis.</param>
    public static byte[] Render(string title, int levels, IReadOnlyList<Spread[]> series, IReadOnlyList<string> names, float? fixedTop = null, string valueLabel = "")
    {
        var plot = ChartStyle.NewPlot(title, "Level", valueLabel);
        int count = Math.Max(1, series.Count);
        double width = 0.8 / count;
        float most = series.SelectMany(s => s).Where(p => p.Count > 0).Select(p => p.Max).DefaultIfEmpty(0).Max();
        double top = (fixedTop ?? Math.Max(1f, most)) * 1.1;
        var bars = new List<Bar>();
        var whiskers = new List<(double x, double low, double high, double cap)>();
        for (int level = 0; level < levels; level++)
            for (int s = 0; s < series.Count; s++)
            {
                if (level >= series[s].Length || series[s][level].Count == 0) continue;
                var p = series[s][level];
                bars.Add(new Bar
                {
                    Position = level + 1 - 0.4 + width * (s + 0.5),
                    // A zero still shows as a sliver: nothing at all means the level was not reached.
                    Value = Math.Max(p.Median, top * 0.008),
                    Size = width * 0.9,
                    FillColor = Palette[s % Palette.Length].colour,
                    LineWidth = 0,
                });
                if (p.Min != p.Max) whiskers.Add((level + 1 - 0.4 + width * (s + 0.5), p.Min, p.Max, width * 0.3));
            }
        plot.Add.Bars(bars);
        // The range runs from the smallest to the largest value, which a symmetric error bar cannot show.
        foreach (var (x, low, high, cap) in whiskers)
        {
            Whisker(plot.Add.Line(x, low, x, high));
            Whisker(plot.Add.Line(x - cap, low, x + cap, low));
            Whisker(plot.Add.Line(x - cap, high, x + cap, high));
        }

        for (int s = 0; s < names.Count; s++)
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = names[s], FillColor = Palette[s % Palette.Length].colour });
        plot.ShowLegend(Edge.Right);

        ChartStyle.LevelTicks(plot, Enumerable.Range(0, levels).Select(l => ((double)l + 1, l)));
        plot.Axes.SetLimitsY(0, top);
        plot.Axes.SetLimitsX(0.4, Math.Max(1, levels) + 0.6);
        return ChartStyle.Png(plot, 1000, 400);
    }
}

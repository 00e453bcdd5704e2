/*
 * Draws the waves in report order at x = 1, 2, 3 and so on, with tower bars and the gold line on
 * separate axes. The legend and the axis limits are set by hand, and ChartStyle supplies the look,
 * the level ticks and the final PNG. A report without waves still yields a chart.
 */
using ScottPlot;

namespace MergeLine.Autoplay;

/// <summary>Draws gold (line, left axis) and towers (bars, right axis) per wave, one column per wave played.</summary>
public static class ReportChart
{
    public static byte[] Render(AutoplayReport report)
    {
        var plot = ChartStyle.NewPlot("Gold and towers after each wave (red bar: wave lost)", "Waves, by level", "Gold");
        var waves = report.Waves;

        var bars = waves.Select((w, i) => new Bar
        {
            Position = i + 1,
            Value = w.TowerCount,
            Size = 0.6,
            FillColor = w.Result == "lost" ? ChartStyle.Lost : ChartStyle.Towers,
            LineWidth = 0,
        }).ToList();
        var towers = plot.Add.Bars(bars);
        // Gives the bars their own scale; on the left axis large gold amounts would flatten them.
        towers.Axes.YAxis = plot.Axes.Right;
        plot.Axes.Right.Label.Text = "Towers";

        if (waves.Count > 0)
        {
            var gold = plot.Add.Scatter(
                Enumerable.Range(1, waves.Count).Select(i => (double)i).ToArray(),
                waves.Select(w => (double)w.Gold).ToArray(),
                ChartStyle.Gold);
            gold.LineWidth = 2.5f;
            gold.MarkerSize = 6;
        }
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "Gold", LineColor = ChartStyle.Gold, LineWidth = 2.5f, MarkerColor = ChartStyle.Gold, MarkerShape = MarkerShape.FilledCircle });
        plot.Legend.ManualItems.Add(new LegendItem { LabelText = "Towers", FillColor = ChartStyle.Towers });
        if (waves.Any(w => w.Result == "lost"))
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = "Towers (lost wave)", FillColor = ChartStyle.Lost });
        plot.ShowLegend(Edge.Right);

        // A wave numbered 0 opens a level, so its column gets the tick: waves 0, 1, 2, 0 put ticks
        // at 1 and 4.
        ChartStyle.LevelTicks(plot, waves.Select((w, i) => (w, i)).Where(x => x.w.Wave == 0).Select(x => ((double)x.i + 1, x.w.Level)));
        // Max throws on an empty list, hence the test. The floor of 10 keeps the axis from
        // collapsing at zero gold; 200 gold gives a top of 220.
        plot.Axes.SetLimitsY(0, Math.Max(10, waves.Count == 0 ? 0 : waves.Max(w => w.Gold)) * 1.1, plot.Axes.Left);
        plot.Axes.SetLimitsY(0, Math.Max(4, waves.Count == 0 ? 0 : waves.Max(w => w.TowerCount)) * 1.1, plot.Axes.Right);
        // Bars are 0.6 wide, so these limits leave 0.1 free beside the first and last.
        plot.Axes.SetLimitsX(0.4, Math.Max(1, waves.Count) + 0.6);
        return ChartStyle.Png(plot, 1000, 440);
    }
}

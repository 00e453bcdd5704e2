/*
 * Checks the charts by decoding the rendered PNG and counting the pixels of one exact colour.
 * Report builds made-up waves for ReportChart, Pixels does the counting, and the colours of
 * ChartStyle tell tower bars, lost waves and the second lab series apart.
 */
using MergeLine.Autoplay;
using SkiaSharp;

namespace MergeLine.Autoplay.Tests;

public class ChartTests
{
    /// <summary>
    /// Puts two waves in each level: three results become level 0 waves 0 and 1 and level 1 wave 0,
    /// with gold 20, 30 and 40.
    /// </summary>
    private static AutoplayReport Report(params string[] results)
    {
        var r = new AutoplayReport { Strategy = AutoplayStrategy.Simple };
        for (int i = 0; i < results.Length; i++)
            r.Waves.Add(new WaveRecord { Level = i / 2, Wave = i % 2, Result = results[i], Seconds = 10, Closest = 5, Gold = 20 + 10 * i, TowersByTier = [2, 1] });
        return r;
    }

    private static int Pixels(byte[] png, ScottPlot.Color colour)
    {
        using var bitmap = SKBitmap.Decode(png);
        // The three-argument SKColor is opaque and only an exact match counts, so blended edge
        // pixels are left out; the tests therefore compare with thresholds.
        var want = new SKColor(colour.R, colour.G, colour.B);
        int count = 0;
        for (int y = 0; y < bitmap.Height; y++)
            for (int x = 0; x < bitmap.Width; x++)
                if (bitmap.GetPixel(x, y) == want) count++;
        return count;
    }

    [Fact]
    public void TheChartFontIsOnThisMachineSoTheLabelsDraw()
    {
        // Without the font the labels would fall back to whatever the machine has, or to nothing.
        using var face = SKFontManager.Default.MatchFamily(ChartStyle.FontName);
        Assert.True(face?.FamilyName == ChartStyle.FontName, $"{ChartStyle.FontName} is not installed (fonts-dejavu-core)");
    }

    [Fact]
    public void TheWaveChartDrawsTowerBarsAndMarksALostWaveInRed()
    {
        var won = ReportChart.Render(Report("won", "won", "won"));
        var lost = ReportChart.Render(Report("won", "won", "lost"));

        using (var bitmap = SKBitmap.Decode(won)) Assert.Equal((1000, 440), (bitmap.Width, bitmap.Height));
        Assert.True(Pixels(won, ChartStyle.Towers) > 1000);
        Assert.Equal(0, Pixels(won, ChartStyle.Lost));
        Assert.True(Pixels(lost, ChartStyle.Lost) > 500);
    }

    [Fact]
    public void TheLabChartLeavesOutABarForALevelNobodyReached()
    {
        Spread[] reached = [new(1, 2, 3, 2), new(1, 2, 3, 2)];
        // A Spread whose last number, the count, is 0 stands for a level no game reached.
        Spread[] notSecond = [new(1, 2, 3, 2), new(0, 0, 0, 0)];
        int Yellow(Spread[] second) => Pixels(LabChart.Render("Towers", 2, [reached, second], ["simple", "greedy"], valueLabel: "Towers"), ChartStyle.Gold);

        Assert.Equal("yellow", LabChart.ColourName(1));
        int both = Yellow(reached), one = Yellow(notSecond);
        // Two equal bars must show clearly more yellow than one: if one gives 1,000 pixels, both
        // must give more than 1,500.
        Assert.True(one > 0 && both > one * 3 / 2, $"yellow pixels: {both} with both levels, {one} with one");
    }
}

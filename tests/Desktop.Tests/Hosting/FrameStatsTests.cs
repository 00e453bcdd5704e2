namespace MergeLine.Desktop.Tests;

public sealed class FrameStatsTests
{
    [Theory]
    [InlineData(new double[] { 5 }, 50, 5)]
    [InlineData(new double[] { 1, 2, 3, 4 }, 50, 2)]
    [InlineData(new double[] { 1, 2, 3, 4, 5 }, 50, 3)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 99, 10)]
    [InlineData(new double[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 90, 9)]
    [InlineData(new double[] { }, 50, 0)]
    public void PercentilesAreNearestRank(double[] sorted, double p, double expected)
    {
        Assert.Equal(expected, FrameStats.Percentile(sorted, p));
    }

    [Fact]
    public void TotalsAddUpdateAndDrawPerFrameBeforeRanking()
    {
        var stats = new FrameStats();
        // A frame slow to update and a frame slow to draw: neither total is the sum of the two medians.
        stats.Add(updateMs: 10, drawMs: 1);
        stats.Add(updateMs: 1, drawMs: 1);
        stats.Add(updateMs: 1, drawMs: 10);

        Assert.Equal(3, stats.Count);
        Assert.Equal(new FrameStats.Summary(1, 10), stats.Update);
        Assert.Equal(new FrameStats.Summary(1, 10), stats.Draw);
        Assert.Equal(new FrameStats.Summary(11, 11), stats.Total);
    }

    [Fact]
    public void TheReportNamesTheFrameCountAndBothHalves()
    {
        var stats = new FrameStats();
        for (int i = 1; i <= 100; i++) stats.Add(i * 0.1, 2);
        var text = new StringWriter();

        stats.Write(text);

        var lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal("frames: 100", lines[0].Trim());
        Assert.Contains("update  median   5.000 ms   p99   9.900 ms", text.ToString());
        Assert.Contains("draw    median   2.000 ms   p99   2.000 ms", text.ToString());
    }

    [Theory]
    [InlineData(250.0)]   // a stalled frame, beyond the microsecond buckets
    [InlineData(4000.0)]  // a frame held up for seconds
    public void LongFramesAreSummarisedToWithinOnePercent(double ms)
    {
        var stats = new FrameStats();
        for (int i = 0; i < 10; i++) stats.Add(ms, 0);

        Assert.InRange(stats.Update.MedianMs, ms * 0.99, ms * 1.01);
        Assert.InRange(stats.Total.P99Ms, ms * 0.99, ms * 1.01);
    }

    [Fact]
    public void AddingFramesAllocatesNothingHoweverLongTheRun()
    {
        var stats = new FrameStats();
        stats.Add(1, 1, 100);
        // The first pass lets the JIT settle (its tier-up and on-stack replacement may allocate on
        // this thread); the second is what a long run looks like.
        AddMany(stats);
        long before = GC.GetAllocatedBytesForCurrentThread();
        AddMany(stats);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1_000_001, stats.Count);
    }

    private static void AddMany(FrameStats stats)
    {
        for (int i = 0; i < 500_000; i++) stats.Add(i % 5000 * 0.01, i % 300 * 0.1, i % 70_000);
    }
}

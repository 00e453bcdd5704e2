using System.Globalization;

namespace MergeLine.Desktop;

/// <summary>Per-frame update and draw times, summarised as median and 99th percentile for --stats.</summary>
public sealed class FrameStats
{
    private double[] _update;
    private double[] _draw;
    private double[] _allocated;

    public FrameStats(int expectedFrames = 4096)
    {
        _update = new double[Math.Max(16, expectedFrames)];
        _draw = new double[_update.Length];
        _allocated = new double[_update.Length];
    }

    public int Count { get; private set; }

    /// <param name="allocatedBytes">Managed bytes the main thread allocated during the frame.</param>
    public void Add(double updateMs, double drawMs, long allocatedBytes = 0)
    {
        if (Count == _update.Length)
        {
            Array.Resize(ref _update, Count * 2);
            Array.Resize(ref _draw, Count * 2);
            Array.Resize(ref _allocated, Count * 2);
        }
        _update[Count] = updateMs;
        _draw[Count] = drawMs;
        _allocated[Count] = allocatedBytes;
        Count++;
    }

    public Summary Update => Summarise(_update, null);
    public Summary Draw => Summarise(_draw, null);
    public Summary Total => Summarise(_update, _draw);

    /// <summary>Bytes allocated per frame (the summary's fields hold bytes, not milliseconds).</summary>
    public Summary Allocated => Summarise(_allocated, null);

    private Summary Summarise(double[] a, double[]? b)
    {
        if (Count == 0) return default;
        var values = new double[Count];
        for (int i = 0; i < Count; i++) values[i] = a[i] + (b is null ? 0 : b[i]);
        Array.Sort(values);
        return new Summary(Percentile(values, 50), Percentile(values, 99));
    }

    /// <summary>Nearest-rank percentile of sorted values: the smallest value with at least p% of the values at or below it.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public void Write(TextWriter output)
    {
        var c = CultureInfo.InvariantCulture;
        output.WriteLine(string.Create(c, $"frames: {Count}"));
        Line("frame ", Total);
        Line("update", Update);
        Line("draw  ", Draw);
        var a = Allocated;
        output.WriteLine(string.Create(c, $"alloc   median {a.MedianMs,7:0} B    p99 {a.P99Ms,7:0} B"));

        void Line(string label, Summary s) =>
            output.WriteLine(string.Create(c, $"{label}  median {s.MedianMs,7:0.000} ms   p99 {s.P99Ms,7:0.000} ms"));
    }

    public readonly record struct Summary(double MedianMs, double P99Ms);
}

using System.Globalization;

namespace MergeLine.Desktop;

/// <summary>
/// Per-frame update and draw times, summarised as median and 99th percentile for --stats. Each
/// series is a fixed histogram, so a run of any length keeps the same few arrays.
/// </summary>
public sealed class FrameStats
{
    // Times are kept in microseconds, allocations in bytes: exact below 65 536 units, which is
    // what the report prints (0.001 ms, 1 B); above that to within about 1 %.
    private readonly Histogram _update = new();
    private readonly Histogram _draw = new();
    private readonly Histogram _total = new();
    private readonly Histogram _allocated = new();

    public long Count { get; private set; }

    /// <param name="allocatedBytes">Managed bytes the main thread allocated during the frame.</param>
    public void Add(double updateMs, double drawMs, long allocatedBytes = 0)
    {
        _update.Add(updateMs * 1000);
        _draw.Add(drawMs * 1000);
        _total.Add((updateMs + drawMs) * 1000);
        _allocated.Add(allocatedBytes);
        Count++;
    }

    public Summary Update => Milliseconds(_update);
    public Summary Draw => Milliseconds(_draw);
    public Summary Total => Milliseconds(_total);

    /// <summary>Bytes allocated per frame (the summary's fields hold bytes, not milliseconds).</summary>
    public Summary Allocated => new(_allocated.Percentile(50), _allocated.Percentile(99));

    private static Summary Milliseconds(Histogram h) => new(h.Percentile(50) / 1000, h.Percentile(99) / 1000);

    /// <summary>Nearest-rank percentile of sorted values: the smallest value with at least p% of the values at or below it.</summary>
    public static double Percentile(double[] sorted, double p)
    {
        if (sorted.Length == 0) return 0;
        return sorted[Rank(sorted.Length, p) - 1];
    }

    private static long Rank(long count, double p) => Math.Clamp((long)Math.Ceiling(p / 100.0 * count), 1, count);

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

    /// <summary>
    /// Counts of whole units: one bucket per unit below <see cref="Linear"/>, then 64 buckets per
    /// doubling, up to 2^40 units (12 days in microseconds, a terabyte in bytes).
    /// </summary>
    private sealed class Histogram
    {
        private const int Linear = 1 << 16;
        private const int PerDoubling = 64;
        private const int Doublings = 40 - 16;

        private readonly long[] _linear = new long[Linear];
        private readonly long[] _log = new long[Doublings * PerDoubling];
        private long _count;

        public void Add(double value)
        {
            long units = value <= 0 ? 0 : (long)Math.Round(Math.Min(value, Math.ScaleB(1.0, 40) - 1));
            _count++;
            if (units < Linear)
            {
                _linear[units]++;
                return;
            }
            int doubling = 63 - (int)long.LeadingZeroCount(units) - 16;
            int step = (int)((units >> (doubling + 16 - 6)) & (PerDoubling - 1));
            _log[doubling * PerDoubling + step]++;
        }

        public double Percentile(double p)
        {
            if (_count == 0) return 0;
            long rank = Rank(_count, p), seen = 0;
            for (int i = 0; i < Linear; i++)
                if ((seen += _linear[i]) >= rank) return i;
            for (int i = 0; i < _log.Length; i++)
                if ((seen += _log[i]) >= rank)
                {
                    // The middle of the bucket: doubling d covers [2^(16+d), 2^(17+d)) in 64 equal steps.
                    double start = Math.ScaleB(1.0, 16 + i / PerDoubling), width = start / PerDoubling;
                    return start + (i % PerDoubling + 0.5) * width;
                }
            return 0;
        }
    }
}

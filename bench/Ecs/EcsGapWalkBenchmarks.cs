using BenchmarkDotNet.Attributes;
using MergeLine.Ecs;

namespace MergeLine.Bench.Ecs;

// How a walk's speed follows the layout: 100k members of an exclusion filter with one excluded
// entity after every ExcludedEvery - 1 of them, so their values come in runs of that length.
// Times are per member; the hand-written loop over plain arrays of the members is the baseline.
[MemoryDiagnoser]
[MedianColumn]
public class EcsGapWalkBenchmarks
{
    private const int Members = 100_000;

    private Filter<Position, Velocity>.Exclude<Marked> _filter = null!;
    private Position[] _positions = [];
    private Velocity[] _velocities = [];

    [Params(2, 4, 16, 64)]
    public int ExcludedEvery { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _filter = ExcludingWorld.Build(Members, ExcludedEvery);
        _positions = new Position[Members];
        _velocities = new Velocity[Members];
        Array.Fill(_velocities, new Velocity { X = 1, Y = 2, Z = 3 });
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Members)]
    public void HandLoop()
    {
        var p = _positions;
        var v = _velocities;
        for (int i = 0; i < p.Length; i++) p[i].X += v[i].X;
    }

    [Benchmark(OperationsPerInvoke = Members)]
    public void Rows()
    {
        foreach (var row in _filter.Rows())
        {
            row.Get1().X += row.Get2().X;
        }
    }

    [Benchmark(OperationsPerInvoke = Members)]
    public void Runs()
    {
        foreach (var run in _filter.Runs())
        {
            var p = run.Span1;
            var v = run.Span2;
            for (int k = 0; k < p.Length; k++) p[k].X += v[k].X;
        }
    }
}

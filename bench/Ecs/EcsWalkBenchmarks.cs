using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using MergeLine.Ecs;

namespace MergeLine.Bench.Ecs;

// Each operation walks 100k entities, so the reported time is per entity. Each category holds
// one body walked several ways; the hand-written loop is the baseline of its Ratio column.
[MemoryDiagnoser]
[MedianColumn]
[CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class EcsWalkBenchmarks
{
    /// <summary>
    /// Also the OperationsPerInvoke of each benchmark, which divides the measured time: a walk
    /// taking 100 microseconds is reported as 1 nanosecond. The arrays and the world must both hold
    /// exactly this many items for that to be true.
    /// </summary>
    private const int Entities = 100_000;

    // The exclusion's own world: one entity in 64 is excluded, the way this game's exclusions
    // (a boss, a frozen tower) leave out few. EcsGapWalkBenchmarks walks denser ones, and the
    // run walk over them.
    private const int ExcludedEvery = 64;

    private World _world = null!;
    private Filter<Position> _one = null!;
    private Filter<Position, Velocity> _two = null!;
    private Filter<Position, Velocity, Health> _three = null!;
    private Filter<Position, Velocity>.Exclude<Marked> _excluding = null!;

    // The same data in plain struct arrays, walked by a counted loop: the floor a walk is held to.
    private Position[] _positions = [];
    private Velocity[] _velocities = [];
    private Health[] _healths = [];

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _one = _world.GetFilter<Filter<Position>>();
        _two = _world.GetFilter<Filter<Position, Velocity>>();
        _three = _world.GetFilter<Filter<Position, Velocity, Health>>();
        for (int i = 0; i < Entities; i++)
        {
            var e = _world.NewEntity();
            e.Get<Position>();
            e.Get<Velocity>() = new Velocity { X = 1, Y = 2, Z = 3 };
            e.Get<Health>().Value = 1;
        }

        _excluding = ExcludingWorld.Build(Entities, ExcludedEvery);
        _positions = new Position[Entities];
        _velocities = new Velocity[Entities];
        _healths = new Health[Entities];
        Array.Fill(_velocities, new Velocity { X = 1, Y = 2, Z = 3 });
        Array.Fill(_healths, new Health { Value = 1 });
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Entities), BenchmarkCategory("One")]
    public void HandLoop1()
    {
        // The array is copied to a local because the JIT can drop the bounds check on p[i] when
        // the loop runs to the length of a local, which it cannot do as readily for a field.
        var p = _positions;
        for (int i = 0; i < p.Length; i++) p[i].X += 1f;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Entities), BenchmarkCategory("Two")]
    public void HandLoop2()
    {
        var p = _positions;
        var v = _velocities;
        for (int i = 0; i < p.Length; i++) p[i].X += v[i].X;
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Entities), BenchmarkCategory("Three")]
    public void HandLoop3()
    {
        var p = _positions;
        var v = _velocities;
        var h = _healths;
        for (int i = 0; i < p.Length; i++) p[i].X += v[i].X * h[i].Value;
    }

    // The exclusion's members in plain arrays: the hand-written loop has nothing to leave out.
    [Benchmark(Baseline = true, OperationsPerInvoke = Entities), BenchmarkCategory("TwoExcluding")]
    public void HandLoop2Excluding() => HandLoop2();

    [Benchmark(Baseline = true, OperationsPerInvoke = Entities), BenchmarkCategory("TwoAllFields")]
    public void HandLoop2AllFields()
    {
        var p = _positions;
        var v = _velocities;
        for (int i = 0; i < p.Length; i++)
        {
            // References avoid copying the structs and index each array once per item instead of
            // once per field. The ECS versions of this body do the same, which keeps the
            // comparison even.
            ref var q = ref p[i];
            ref readonly var w = ref v[i];
            q.X += w.X;
            q.Y += w.Y;
            q.Z += w.Z;
        }
    }

    [Benchmark(OperationsPerInvoke = Entities), BenchmarkCategory("One")]
    public void Walk1()
    {
        // The filter is held in a local for the same reason as the arrays in the hand loops: the
        // field is read once, not per entity.
        var filter = _one;
        foreach (int i in filter)
        {
            filter.Get1(i).X += 1f;
        }
    }

    [Benchmark(OperationsPerInvoke = Entities), BenchmarkCategory("Two")]
    public void Walk2()
    {
        var filter = _two;
        foreach (int i in filter)
        {
            filter.Get1(i).X += filter.Get2(i).X;
        }
    }

    [Benchmark(OperationsPerInvoke = Entities), BenchmarkCategory("Three")]
    public void Walk3()
    {
        var filter = _three;
        foreach (int i in filter)
        {
            filter.Get1(i).X += filter.Get2(i).X * filter.Get3(i).Value;
        }
    }

    // The mover's shape: every field of one component written from another.
    [Benchmark(OperationsPerInvoke = Entities), BenchmarkCategory("TwoAllFields")]
    public void Walk2AllFields()
    {
        var filter = _two;
        foreach (int i in filter)
        {
            ref var p = ref filter.Get1(i);
            ref readonly var v = ref filter.Get2(i);
            p.X += v.X;
            p.Y += v.Y;
            p.Z += v.Z;
        }
    }

    // The row walk: the same bodies, with the components handed over by the walk.
    [Benchmark(OperationsPerInvoke = Entities), BenchmarkCategory("One")]
    public void Rows1()
    {
        foreach (var row in _one.Rows())
        {
            row.Get1().X += 1f;
        }
    }

    [Benchmark(OperationsPerInvoke = Entities), BenchmarkCategory("Two")]
    public void Rows2()
    {
        foreach (var row in _two.Rows())
        {
            row.Get1().X += row.Get2().X;
        }
    }

    [Benchmark(OperationsPerInvoke = Entities), BenchmarkCategory("Three")]
    public void Rows3()
    {
        foreach (var row in _three.Rows())
        {
            row.Get1().X += row.Get2().X * row.Get3().Value;
        }
    }

    [Benchmark(OperationsPerInvoke = Entities), BenchmarkCategory("TwoExcluding")]
    public void Rows2Excluding()
    {
        foreach (var row in _excluding.Rows())
        {
            row.Get1().X += row.Get2().X;
        }
    }

    [Benchmark(OperationsPerInvoke = Entities), BenchmarkCategory("TwoAllFields")]
    public void Rows2AllFields()
    {
        foreach (var row in _two.Rows())
        {
            ref var p = ref row.Get1();
            ref readonly var v = ref row.Get2();
            p.X += v.X;
            p.Y += v.Y;
            p.Z += v.Z;
        }
    }

    // The run walk: the same bodies as loops over spans of the pools, one span per run.
    [Benchmark(OperationsPerInvoke = Entities), BenchmarkCategory("One")]
    public void Runs1()
    {
        foreach (var run in _one.Runs())
        {
            var p = run.Span1;
            for (int k = 0; k < p.Length; k++) p[k].X += 1f;
        }
    }

    [Benchmark(OperationsPerInvoke = Entities), BenchmarkCategory("Two")]
    public void Runs2()
    {
        foreach (var run in _two.Runs())
        {
            var p = run.Span1;
            var v = run.Span2;
            for (int k = 0; k < p.Length; k++) p[k].X += v[k].X;
        }
    }
}

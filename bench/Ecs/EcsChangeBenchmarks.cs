/*
 * Measures structural changes in the ECS world: creating entities, moving them between filters by
 * adding and deleting a component, and destroying them. Creation builds its own world inside the
 * timed method, while the other two work on worlds prepared by their setup methods. Adding and
 * then deleting leaves the entities as they began, so one global setup serves every run.
 * Destruction uses its entities up, so its setup runs before each iteration.
 */
using BenchmarkDotNet.Attributes;
using MergeLine.Ecs;

namespace MergeLine.Bench.Ecs;

[MemoryDiagnoser]
[MedianColumn]
public class EcsChangeBenchmarks
{
    private const int Created = 100_000;
    private const int Changed = 10_000;

    private World _changeWorld = null!;
    private Entity[] _changed = null!;
    private World _doomedWorld = null!;
    private Entity[] _doomed = null!;

    // A fresh world each time, so growth of every array is part of the cost.
    [Benchmark]
    public World Create100kWith2Components()
    {
        var world = new World();
        // Registered before any entity exists, so that keeping a filter current is part of the
        // creation cost.
        world.GetFilter<Filter<Position, Velocity>>();
        for (int i = 0; i < Created; i++)
        {
            var e = world.NewEntity();
            e.Get<Position>().X = i;
            e.Get<Velocity>().X = 1;
        }

        return world;
    }

    [GlobalSetup(Target = nameof(AddThenDelete10k))]
    public void SetupChanges()
    {
        _changeWorld = new World();
        // Filters that the change moves entities into and out of, as the game's event components do.
        _changeWorld.GetFilter<Filter<Position, Marked>>();
        _changeWorld.GetFilter<Filter<Position>.Exclude<Marked>>();
        _changed = new Entity[Changed];
        for (int i = 0; i < Changed; i++)
        {
            _changed[i] = _changeWorld.NewEntity();
            _changed[i].Get<Position>();
        }
    }

    [Benchmark]
    public void AddThenDelete10k()
    {
        foreach (var e in _changed)
        {
            e.Get<Marked>().Value = 1;
        }

        // A second pass, so all 10,000 entities carry the component before the first one loses it.
        foreach (var e in _changed)
        {
            e.Del<Marked>();
        }
    }

    /// <summary>
    /// With an iteration setup BenchmarkDotNet defaults to one invocation per iteration, so each
    /// timed run destroys live entities.
    /// </summary>
    [IterationSetup(Target = nameof(Destroy100k))]
    public void SetupDestroy()
    {
        _doomedWorld = new World();
        _doomedWorld.GetFilter<Filter<Position, Velocity>>();
        _doomed = new Entity[Created];
        for (int i = 0; i < Created; i++)
        {
            _doomed[i] = _doomedWorld.NewEntity();
            _doomed[i].Get<Position>();
            _doomed[i].Get<Velocity>();
        }
    }

    [Benchmark]
    public void Destroy100k()
    {
        foreach (var e in _doomed)
        {
            e.Destroy();
        }
    }
}

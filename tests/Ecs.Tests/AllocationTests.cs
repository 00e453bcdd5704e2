/*
 * Guards the ECS hot path: once warmed up, neither walking a filter nor running a pipeline may
 * allocate managed memory. The test fills a world, runs both once unmeasured, then measures each
 * with the thread's allocation counter. Move and Clamp are the pipeline's systems, and Walk does
 * Move's sum outside it.
 */
namespace MergeLine.Ecs.Tests;

public class AllocationTests
{
    private sealed class Move : IRunSystem
    {
        private Filter<A, B> _moving = null!;

        public void Run()
        {
            foreach (int i in _moving)
            {
                _moving.Get1(i).Value += _moving.Get2(i).Value;
            }
        }
    }

    private sealed class Clamp : IRunSystem
    {
        /// <summary>
        /// Half of the test's entities match: those with an even number get a C, and none gets a
        /// Trigger.
        /// </summary>
        private Filter<A, B, C>.Exclude<Trigger> _clamped = null!;
        private Filter<C> _all = null!;

        public void Run()
        {
            foreach (int i in _clamped)
            {
                ref var a = ref _clamped.Get1(i);
                a.Value = Math.Min(a.Value, _clamped.Get3(i).Value);
            }

            foreach (int i in _all)
            {
                _all.Get1(i).Value++;
            }
        }
    }

    [Fact]
    public void ATwoComponentWalkAndAPipelineRunAllocateNothing()
    {
        var world = new World();
        for (int i = 0; i < 1000; i++)
        {
            var e = world.NewEntity();
            e.Get<A>();
            e.Get<B>().Value = 1;
            if (i % 2 == 0)
            {
                e.Get<C>().Value = 1_000_000;
            }
        }

        var filter = world.GetFilter<Filter<A, B>>();
        var systems = new Systems(world).Add(new Move()).Add(new Clamp()).OneFrame<Trigger>();
        systems.Init();

        // An unmeasured first round keeps one-time allocations out of the figures below.
        Walk(filter);
        systems.Run();

        long start = GC.GetAllocatedBytesForCurrentThread();
        Walk(filter);
        long afterWalk = GC.GetAllocatedBytesForCurrentThread();
        systems.Run();
        // All counters are read before the asserts, which may allocate themselves.
        long afterRun = GC.GetAllocatedBytesForCurrentThread();

        Assert.Equal(0, afterWalk - start);
        Assert.Equal(0, afterRun - afterWalk);
        // Two walks and two runs each add B's 1 to an A that began at 0, giving 4; the clamp's
        // limit, 1,000,000 or more, never lowers it.
        Assert.Equal(4, filter.Get1(0).Value);
    }

    private static void Walk(Filter<A, B> filter)
    {
        foreach (int i in filter)
        {
            filter.Get1(i).Value += filter.Get2(i).Value;
        }
    }
}

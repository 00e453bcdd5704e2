/*
 * Runs Systems pipelines made of small recording systems and compares their shared log with the
 * expected order of calls. A test adds its systems, calls Init, then Run, and in one case Destroy;
 * calls made outside that order must throw. Two tests let a system throw inside Run, to check that
 * the next frame runs in full and that an interrupted filter walk leaves the filter usable.
 */
namespace MergeLine.Ecs.Tests;

public class SystemsPhaseTests
{
    /// <summary>
    /// Implements four phases, so it shows up in each pass. The systems of one test share a single
    /// log, which makes the order of entries the order of calls across the whole pipeline.
    /// </summary>
    private sealed class Probe(string name, List<string> log) :
        IInitSystem, IRunSystem, IDestroySystem, IPostDestroySystem
    {
        public bool FailRun;

        public void Init() => log.Add($"{name}.Init");

        public void Run()
        {
            // Logged before the throw, so a failing run still leaves its entry.
            log.Add($"{name}.Run");
            if (FailRun)
            {
                throw new InvalidOperationException(name);
            }
        }

        public void Destroy() => log.Add($"{name}.Destroy");

        public void PostDestroy() => log.Add($"{name}.PostDestroy");
    }

    private sealed class RunOnly(string name, List<string> log) : IRunSystem
    {
        public void Run() => log.Add($"{name}.Run");
    }

    private sealed class InitAndPostDestroy(string name, List<string> log) : IInitSystem, IPostDestroySystem
    {
        public void Init() => log.Add($"{name}.Init");

        public void PostDestroy() => log.Add($"{name}.PostDestroy");
    }

    [Fact]
    public void PhasesRunInPipelineOrderAndTearDownRunsInReverse()
    {
        var log = new List<string>();
        var systems = new Systems(new World())
            .Add(new Probe("1", log))
            .Add(new RunOnly("2", log))
            .Add(new InitAndPostDestroy("3", log))
            .Add(new Probe("4", log));

        systems.Init();
        Assert.Equal(["1.Init", "3.Init", "4.Init"], log);

        log.Clear();
        systems.Run();
        systems.Run();
        Assert.Equal(["1.Run", "2.Run", "4.Run", "1.Run", "2.Run", "4.Run"], log);

        log.Clear();
        systems.Destroy();
        // Teardown is two full passes in reverse, not Destroy and PostDestroy system by system.
        // System 3 has no Destroy, so it first appears in the second pass, between 4 and 1.
        Assert.Equal(["4.Destroy", "1.Destroy", "4.PostDestroy", "3.PostDestroy", "1.PostDestroy"], log);
        Assert.Throws<InvalidOperationException>(systems.Run);
    }

    [Fact]
    public void AFailingRunStopsThatFrameOnly()
    {
        var log = new List<string>();
        var failing = new Probe("2", log);
        var systems = new Systems(new World())
            .Add(new RunOnly("1", log))
            .Add(failing)
            .Add(new RunOnly("3", log));
        systems.Init();
        log.Clear();

        failing.FailRun = true;
        var error = Assert.Throws<InvalidOperationException>(systems.Run);
        failing.FailRun = false;
        systems.Run();

        Assert.Equal("2", error.Message);
        // The first frame ends at 2, so 3 is missing from it; the second frame starts again from 1
        // and reaches 3.
        Assert.Equal(["1.Run", "2.Run", "1.Run", "2.Run", "3.Run"], log);
    }

    private sealed class ThrowsMidWalk : IRunSystem
    {
        /// <summary>
        /// Nothing in this class assigns the filter. The pipeline has to fill it before Run, or the
        /// walk would fail with a null reference instead of the expected exception.
        /// </summary>
        private Filter<A> _filter = null!;

        public void Run()
        {
            foreach (int i in _filter)
            {
                // The deletion comes before the throw, so the test can tell whether a change made
                // during the walk survives the exception.
                _filter.GetEntity(i).Del<A>();
                throw new InvalidOperationException("mid-walk");
            }
        }
    }

    [Fact]
    public void ARunThatThrowsInsideAWalkLeavesTheFilterUnlockedWithItsChangesApplied()
    {
        var world = new World();
        var first = world.NewEntity();
        first.Get<A>();
        first.Get<B>();
        var second = world.NewEntity();
        second.Get<A>();
        var systems = new Systems(world).Add(new ThrowsMidWalk());
        systems.Init();
        var filter = world.GetFilter<Filter<A>>();

        Assert.Throws<InvalidOperationException>(systems.Run);

        // Only second still has A. The entity made next must raise the count from 1 to 2 at once,
        // which a filter still locked by the broken walk would not show.
        Assert.Equal([second], Enumerable.Range(0, filter.Count).Select(filter.GetEntity));
        world.NewEntity().Get<A>();
        Assert.Equal(2, filter.Count);
    }

    [Fact]
    public void ThePipelineIsBuiltBeforeInitAndRunOnlyAfterIt()
    {
        var log = new List<string>();
        var systems = new Systems(new World());
        var probe = new Probe("1", log);
        systems.Add(probe);

        Assert.Throws<InvalidOperationException>(systems.Run);
        // The same instance may not be added twice. The refused call must leave no trace, as All
        // holds a single probe at the end.
        Assert.Throws<ArgumentException>(() => systems.Add(probe));

        systems.Init();

        Assert.Throws<InvalidOperationException>(() => systems.Add(new RunOnly("2", log)));
        Assert.Throws<InvalidOperationException>(() => systems.Inject("late"));
        Assert.Throws<InvalidOperationException>(systems.Init);
        Assert.Equal([probe], systems.All);
    }
}

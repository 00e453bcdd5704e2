/*
 * Checks that a OneFrame step removes a component at the point in the system order where it was
 * added. Fires puts Trigger on its targets and on a new entity, and one counter on each side of
 * the step records how many the filter holds.
 */
namespace MergeLine.Ecs.Tests;

public class OneFrameTests
{
    private sealed class Fires(World world, Entity[] targets) : IRunSystem
    {
        public Entity Lone;

        public void Run()
        {
            foreach (var target in targets)
            {
                target.Get<Trigger>();
            }

            Lone = world.NewEntity();
            Lone.Get<Trigger>().Value = 1;
        }
    }

    private sealed class Counts : IRunSystem
    {
        private Filter<Trigger> _triggers = null!;

        public List<int> Seen { get; } = new();

        public void Run() => Seen.Add(_triggers.Count);
    }

    [Fact]
    public void TheOneFrameStepDeletesLastToFirstWhereItWasAddedAndDestroysEmptiedEntities()
    {
        var world = new World();
        var settled = world.GetFilter<Filter<A>.Exclude<Trigger>>();
        var holders = Enumerable.Range(0, 4).Select(_ => world.NewEntity()).ToArray();
        for (int i = 0; i < holders.Length; i++)
        {
            holders[i].Get<A>().Value = i;
        }

        var fires = new Fires(world, holders);
        var before = new Counts();
        var after = new Counts();
        var systems = new Systems(world).Add(fires).Add(before).OneFrame<Trigger>().Add(after);
        systems.Init();

        systems.Run();

        // Four holders plus the lone entity make 5 before the step.
        Assert.Equal([5], before.Seen);
        Assert.Equal([0], after.Seen);
        // Trigger was its only component, so losing it destroys the entity, while the holders live
        // on through A.
        Assert.False(fires.Lone.IsAlive());
        Assert.All(holders, h => Assert.True(h.IsAlive() && !h.Has<Trigger>()));
        // Entities rejoin "A without Trigger" in the order the step reached them.
        Assert.Equal([3, 2, 1, 0], Enumerable.Range(0, settled.Count).Select(i => settled.Get1(i).Value));
        Assert.Equal(4, world.EntityCount);
        // The OneFrame step counts as a system beside the three added ones.
        Assert.Equal(4, systems.All.Count);
    }
}

/*
 * Checks what destroying an entity or a whole world does to filters, handles and the entity count.
 * Filters are requested before the entities exist, so their contents come from component changes
 * made one at a time. Expected lists are in filter order, which depends on the order of those
 * changes.
 */
namespace MergeLine.Ecs.Tests;

public class DestroyTests
{
    [Fact]
    public void DestroyingAnEntityTakesItOutOfEveryFilterAndFreesItsIndex()
    {
        var world = new World();
        var withA = world.GetFilter<Filter<A>>();
        var withAB = world.GetFilter<Filter<A, B>>();
        var aNotB = world.GetFilter<Filter<A>.Exclude<B>>();
        var bNotA = world.GetFilter<Filter<B>.Exclude<A>>();
        var others = new[] { world.NewEntity(), world.NewEntity(), world.NewEntity() };
        foreach (var other in others)
        {
            other.Get<A>();
            other.Get<B>();
        }

        var doomed = others[0];
        others[2].Del<B>(); // others[2] now sits in aNotB

        doomed.Destroy();

        Assert.False(doomed.IsAlive());
        // Taking position 0 out of [0, 1, 2] moves the last entity into the gap, giving [2, 1].
        Assert.Equal([others[2], others[1]], Members(withA));
        Assert.Equal([others[1]], Members(withAB));
        Assert.Equal([others[2]], Members(aNotB));
        Assert.Empty(Members(bNotA));
        Assert.Equal(2, world.EntityCount);

        // The freed index goes to the next entity made, which must start with no components of the
        // former owner.
        var reborn = world.NewEntity();
        Assert.Equal(doomed.Index, reborn.Index);
        Assert.False(reborn.Has<A>());
        Assert.False(reborn.Has<B>());
    }

    [Fact]
    public void AnEntityDestroyedDuringAWalkLeavesAfterItNewestComponentFirst()
    {
        // Newest first, deleting B lets the entity match "A without B" for a moment before
        // deleting A takes it out again; the locked filter must replay both in order.
        var world = new World();
        var aNotB = world.GetFilter<Filter<A>.Exclude<B>>();
        var bNotA = world.GetFilter<Filter<B>.Exclude<A>>();
        var stay = world.NewEntity();
        stay.Get<A>().Value = 1;
        var doomed = world.NewEntity();
        doomed.Get<A>();
        doomed.Get<B>();

        // The walk holds the filter at the one entity it started with, so the brief match made by
        // deleting B must not show in the count.
        foreach (int i in aNotB)
        {
            doomed.Destroy();
            Assert.Equal(1, aNotB.Count);
        }

        Assert.Equal([stay], Members(aNotB));
        Assert.Empty(Members(bNotA));
        Assert.False(doomed.IsAlive());
    }

    [Fact]
    public void DestroyingTheWorldDestroysEveryLiveEntityAndEmptiesItsFilters()
    {
        var world = new World();
        var filter = world.GetFilter<Filter<A>>();
        var entities = Enumerable.Range(0, 10).Select(_ => world.NewEntity()).ToArray();
        foreach (var e in entities)
        {
            e.Get<A>();
        }

        entities[3].Destroy();
        // Having no components, it is in no filter, so the world must reach it by other means.
        var bare = world.NewEntity(); // no components at all

        world.Destroy();
        // A repeated call must not throw or change the result.
        world.Destroy();

        Assert.True(world.IsDestroyed);
        Assert.Equal(0, world.EntityCount);
        Assert.Equal(0, filter.Count);
        Assert.All(entities.Append(bare), e => Assert.False(e.IsAlive()));
        Assert.Throws<InvalidOperationException>(() => bare.Get<A>());
    }

    /// <summary>
    /// Reads by position instead of walking, so it takes no lock and keeps the filter's order.
    /// </summary>
    private static List<Entity> Members(Filter filter) =>
        Enumerable.Range(0, filter.Count).Select(filter.GetEntity).ToList();
}

/*
 * Checks when an entity handle counts as alive, and what each operation does through a dead one. A
 * handle carries an index, a generation and its world, and the three together decide identity. On
 * a dead or empty handle, Has answers false, Del and Destroy do nothing, and Get throws, because
 * it would have to return a reference to a component.
 */
namespace MergeLine.Ecs.Tests;

public class EntityHandleTests
{
    [Fact]
    public void TheEmptyHandleIsNeverAliveAndBelongsToNoWorld()
    {
        var none = default(Entity);

        Assert.True(none.IsNull);
        Assert.False(none.IsAlive());
        Assert.False(none.Has<A>());
        none.Del<A>();
        none.Destroy();
        Assert.Throws<InvalidOperationException>(() => none.Get<A>());
        Assert.False(new World().IsAlive(none));
    }

    [Fact]
    public void ARecycledIndexGetsANewGenerationAndTheOldHandleStaysDead()
    {
        var world = new World();
        var first = world.NewEntity();
        var other = world.NewEntity();

        first.Destroy();
        var reused = world.NewEntity();

        Assert.Equal(first.Index, reused.Index);
        // Both handles share an index, so the higher generation is what marks the old one as
        // stale.
        Assert.True(reused.Gen > first.Gen);
        Assert.True(first.Gen >= 1);
        Assert.False(first.IsAlive());
        Assert.True(reused.IsAlive());
        Assert.True(other.IsAlive());
        Assert.NotEqual(first, reused);
        Assert.Equal(2, world.EntityCount);

        // A stale handle must not reach the entity now living at its index.
        reused.Get<A>().Value = 7;
        first.Del<A>();
        first.Destroy();
        Assert.False(first.Has<A>());
        Assert.Equal(7, reused.Get<A>().Value);
        Assert.Throws<InvalidOperationException>(() => first.Get<A>());
    }

    [Fact]
    public void AHandleDiesWithItsWorldAndMeansNothingInAnother()
    {
        var world = new World();
        var e = world.NewEntity();
        e.Get<A>();
        var stranger = new World();
        // Gives the second world an entity of its own, so the refusal below does not rest on that
        // world being empty.
        stranger.NewEntity();

        Assert.False(stranger.IsAlive(e));
        Assert.Throws<InvalidOperationException>(() => stranger.Get<A>(e));

        world.Destroy();

        Assert.True(world.IsDestroyed);
        Assert.False(e.IsAlive());
        Assert.Equal(0, world.EntityCount);
        Assert.Throws<InvalidOperationException>(() => world.NewEntity());
    }

    [Fact]
    public void HandlesCompareByIndexGenerationAndWorld()
    {
        var world = new World();
        var e = world.NewEntity();
        var filter = world.GetFilter<Filter<A>>();
        e.Get<A>();
        var fromFilter = filter.GetEntity(0);
        // As the first entity of a fresh world, like e in its own, it can differ from e only by
        // world.
        var sameIndexElsewhere = new World().NewEntity();

        Assert.True(e == fromFilter);
        Assert.Equal(e.GetHashCode(), fromFilter.GetHashCode());
        Assert.True(e != sameIndexElsewhere);
        Assert.Equal($"Entity({e.Index}:{e.Gen})", e.ToString());
    }
}

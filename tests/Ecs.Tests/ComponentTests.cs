/*
 * Pins down the life of components and of the entities that hold them, with a new World in each
 * test. Get adds a zeroed component when there is none and otherwise returns a reference to the
 * stored one, so the tests use it both to set values and to read them. Has and Del are checked
 * around it, up to the deletion of the last component, which ends the entity.
 */
namespace MergeLine.Ecs.Tests;

public class ComponentTests
{
    [Fact]
    public void AddOrGetAddsAZeroedValueOnceAndThenReturnsThatSameValue()
    {
        var world = new World();
        var e = world.NewEntity();

        // Earlier owners of the pool slot must not leak their values into a new component.
        var previous = world.NewEntity();
        previous.Get<Tagged>() = new Tagged { Name = "old", Weight = 2.5f, Stamp = 99 };
        previous.Destroy();

        ref var tagged = ref e.Get<Tagged>();
        Assert.Equal(default, tagged);
        Assert.True(e.Has<Tagged>());

        tagged.Name = "tower";
        tagged.Stamp = 42;
        // Both variables must refer to the same stored value; if Get handed out a copy, the write
        // to Weight below would be lost.
        ref var again = ref e.Get<Tagged>();

        Assert.Equal("tower", again.Name);
        Assert.Equal(42, again.Stamp);
        again.Weight = 1f;
        Assert.Equal(1f, e.Get<Tagged>().Weight);
    }

    [Fact]
    public void EachEntityKeepsItsOwnValueThroughOtherEntitiesAddingAndDeleting()
    {
        var world = new World();
        var entities = new List<Entity>();
        for (int i = 0; i < 300; i++)
        {
            var e = world.NewEntity();
            e.Get<A>().Value = i;
            e.Get<B>().Value = -i;
            entities.Add(e);
        }

        // Takes A from 100 of the 300 entities (0, 3, 6 and so on); storage that mixed up its
        // slots would then show another entity's number.
        for (int i = 0; i < 300; i += 3)
        {
            entities[i].Del<A>();
        }

        for (int i = 0; i < 300; i++)
        {
            Assert.Equal(i % 3 != 0, entities[i].Has<A>());
            // Get would add a missing A again, so the value is read only where A was kept.
            if (i % 3 != 0)
            {
                Assert.Equal(i, entities[i].Get<A>().Value);
            }

            Assert.Equal(-i, entities[i].Get<B>().Value);
        }
    }

    [Fact]
    public void DeletingAMissingComponentChangesNothing()
    {
        var world = new World();
        var e = world.NewEntity();
        e.Get<A>().Value = 5;

        e.Del<B>();
        e.Del<C>();

        Assert.True(e.IsAlive());
        Assert.Equal(5, e.Get<A>().Value);
        Assert.False(e.Has<B>());
    }

    [Fact]
    public void AnEntityWithoutComponentsLivesUntilItsLastComponentIsDeleted()
    {
        var world = new World();
        var e = world.NewEntity();
        Assert.True(e.IsAlive());

        e.Get<A>();
        e.Get<B>();
        e.Del<A>();
        Assert.True(e.IsAlive());

        e.Del<B>();

        Assert.False(e.IsAlive());
        Assert.Equal(0, world.EntityCount);
        // The freed index goes to the next entity created.
        Assert.Equal(e.Index, world.NewEntity().Index);
    }

    [Fact]
    public void TouchingAComponentOfADeadEntityFailsWithAReason()
    {
        var world = new World();
        var e = world.NewEntity();
        e.Get<A>();
        e.Destroy();

        var error = Assert.Throws<InvalidOperationException>(() => e.Get<A>());

        Assert.Contains("destroyed", error.Message);
        // Has answers false for a dead entity, where Get throws.
        Assert.False(e.Has<A>());
    }
}

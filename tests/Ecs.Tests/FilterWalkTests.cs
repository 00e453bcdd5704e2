/*
 * Checks the order of entities in a filter and what a foreach over it sees while entities change.
 * A walk locks the filter: component values change at once, but entries and departures are queued
 * and replayed in order when the outermost walk ends. Make and Order do the setup and the reading
 * in most tests, with each entity known by its A value. The expected orders follow from two rules:
 * a newcomer goes to the end, and a leaver's place is taken by the last entity.
 */
namespace MergeLine.Ecs.Tests;

public class FilterWalkTests
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's world
    /// or filter.
    /// </summary>
    private readonly World _world = new();
    private readonly Filter<A> _filter;

    public FilterWalkTests() => _filter = _world.GetFilter<Filter<A>>();

    // Entities named by the value of their A; each also holds Tagged so deleting A keeps it alive.
    private Entity Make(int value)
    {
        var e = _world.NewEntity();
        e.Get<Tagged>();
        e.Get<A>().Value = value;
        return e;
    }

    /// <summary>
    /// Reads by position and takes no lock, so it shows the filter as it stands at the call.
    /// </summary>
    private int[] Order() => Enumerable.Range(0, _filter.Count).Select(i => _filter.Get1(i).Value).ToArray();

    [Theory]
    [InlineData(new int[0], new[] { 0, 1, 2, 3, 4 })]
    [InlineData(new[] { 0 }, new[] { 4, 1, 2, 3 })]
    [InlineData(new[] { 1, 3 }, new[] { 0, 4, 2 })]
    [InlineData(new[] { 4 }, new[] { 0, 1, 2, 3 })]
    [InlineData(new[] { 0, 1, 2 }, new[] { 4, 3 })]
    public void LeavingMovesTheLastEntityIntoTheFreedPosition(int[] leavers, int[] expected)
    {
        var entities = Enumerable.Range(0, 5).Select(Make).ToArray();

        // For leavers 1 and 3: removing 1 gives [0, 4, 2, 3], then 3 is itself last and simply
        // drops off, leaving [0, 4, 2].
        foreach (int i in leavers)
        {
            entities[i].Del<A>();
        }

        Assert.Equal(expected, Order());
    }

    [Fact]
    public void AWalkVisitsTheCountTakenAtItsStartWhileValuesChangeAtOnce()
    {
        var entities = Enumerable.Range(0, 3).Select(Make).ToArray();
        var seen = new List<(int Position, Entity Entity, int Value)>();

        foreach (int i in _filter)
        {
            seen.Add((i, _filter.GetEntity(i), _filter.Get1(i).Value));
            if (i == 0)
            {
                Make(100);
                Make(101);
                // Position 2 has not been visited yet, so the walk must read 22 there, while the
                // two new entities stay out until it ends.
                entities[2].Get<A>().Value = 22;
                Assert.Equal(3, _filter.Count);
            }
        }

        Assert.Equal([(0, entities[0], 0), (1, entities[1], 1), (2, entities[2], 22)], seen);
        Assert.Equal([0, 1, 22, 100, 101], Order());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ChangesMadeDuringAWalkAreAppliedInOrderWhenItEndsEvenThroughAnError(bool fail)
    {
        var e = Enumerable.Range(0, 5).Select(Make).ToArray();

        void Walk()
        {
            foreach (int i in _filter)
            {
                if (i != 1)
                {
                    continue;
                }

                // Replayed on [0 1 2 3 4]: 10 enters at the end; 1 leaves and 10 takes its place,
                // [0 10 2 3 4]; 11 enters; 0 leaves and 11 takes its place, [11 10 2 3 4]; 3
                // leaves, [11 10 2 4]; 33 enters last. Applying the changes in another order would
                // give another result.
                Make(10);        // enters
                e[1].Del<A>();   // leaves
                Make(11);        // enters
                e[0].Destroy();  // leaves
                e[3].Del<A>();   // leaves ...
                e[3].Get<A>().Value = 33; // ... and enters again
                // Positions still give the starting entities, including the destroyed one, whose
                // handle keeps its index.
                Assert.Equal([0, 1, 2, 3, 4], Enumerable.Range(0, _filter.Count).Select(p => _filter.GetEntity(p).Index));
                if (fail)
                {
                    throw new InvalidOperationException("boom");
                }
            }
        }

        if (fail)
        {
            // An exception leaving a foreach still disposes its enumerator, so the unlock and
            // replay must happen on this path too.
            Assert.Throws<InvalidOperationException>(Walk);
        }
        else
        {
            Walk();
        }

        // [0 1 2 3 4] +10 -1 +11 -0 -3 +33, each step taking effect in turn.
        Assert.Equal([11, 10, 2, 4, 33], Order());

        // Unlocked again: a change now shows at once.
        Make(12);
        Assert.Equal(6, _filter.Count);
    }

    [Fact]
    public void NestedWalksKeepTheFilterLockedUntilTheOutermostEnds()
    {
        var e = Enumerable.Range(0, 3).Select(Make).ToArray();
        int inner = 0;

        foreach (int i in _filter)
        {
            foreach (int j in _filter)
            {
                inner++;
                if (i == 0 && j == 0)
                {
                    e[0].Del<A>();
                }
            }

            // The first inner walk has ended by now; had it released the lock, the count would be
            // 2 and position 0 would hold another entity.
            Assert.Equal(3, _filter.Count);
            Assert.Equal(e[0], _filter.GetEntity(0));
        }

        Assert.Equal(9, inner);
        Assert.Equal([2, 1], Order());
    }

    [Fact]
    public void APositionWhoseEntityWasDestroyedDuringTheWalkNeverReachesTheNextOwnerOfItsIndex()
    {
        var e = Enumerable.Range(0, 3).Select(Make).ToArray();
        var alive = new List<bool>();
        Entity successor = default;

        foreach (int i in _filter)
        {
            if (i == 0)
            {
                e[2].Destroy();
                successor = Make(77); // takes the freed index and, likely, the freed value slot
            }

            alive.Add(_filter.GetEntity(i).IsAlive());
            // At position 2 this write must miss the successor: its value stays 77 and does not
            // become 78.
            _filter.Get1(i).Value += 1;
        }

        Assert.Equal(e[2].Index, successor.Index);
        Assert.Equal([true, true, false], alive);
        Assert.Equal(77, successor.Get<A>().Value);
        Assert.Equal([1, 2, 77], Order());
    }

    [Fact]
    public void APositionFollowsItsEntityWhenTheComponentIsDeletedAndAddedAgainDuringTheWalk()
    {
        var e = Enumerable.Range(0, 3).Select(Make).ToArray();

        foreach (int i in _filter)
        {
            if (i == 1)
            {
                e[1].Del<A>();
                e[1].Get<A>().Value = 50;
                // The removal and the new entry are still queued, yet position 1 must already read
                // the entity's new value.
                Assert.Equal(50, _filter.Get1(1).Value);
            }
        }

        // Leaving and entering are both replayed, so the entity loses its place and ends last.
        Assert.Equal([0, 2, 50], Order());
    }

    [Fact]
    public void ReferencesFromTheFilterStayRightAfterThePoolGrowsMidWalk()
    {
        var first = Make(0);

        foreach (int i in _filter)
        {
            for (int k = 1; k <= 500; k++)
            {
                Make(k);
            }

            // The reference is fetched after 500 additions, so it must point into the pool's
            // present storage and not the one in use when the walk began.
            _filter.Get1(i).Value = 9;
        }

        Assert.Equal(9, first.Get<A>().Value);
        Assert.Equal(501, _filter.Count);
        Assert.Equal(500, _filter.Get1(500).Value);
    }

    [Fact]
    public void WalkingAnEmptyFilterVisitsNothing()
    {
        int visits = 0;
        foreach (int _ in _filter)
        {
            visits++;
        }

        Assert.Equal(0, visits);
        Assert.True(_filter.IsEmpty);
    }
}

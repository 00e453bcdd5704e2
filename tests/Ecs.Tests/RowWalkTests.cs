namespace MergeLine.Ecs.Tests;

// The row walk (foreach over filter.Rows()) keeps the same rules as the index walk: the count is
// taken at the start, structural changes wait for the end, and a position whose entity left reads
// the scratch value. Each case runs on filters of one, two and three included types.
public class RowWalkTests
{
    private readonly World _world = new();
    private readonly List<Entity> _made = [];

    // Entities that hold B or C but no A come first, so that one entity's slots differ from pool
    // to pool and a walk that read the wrong type's slot would show.
    public RowWalkTests()
    {
        _world.NewEntity().Get<B>().Value = -1;
        for (int k = 0; k < 2; k++)
        {
            _world.NewEntity().Get<C>().Value = -1;
        }
    }

    private readonly record struct Visit(int Position, Entity Entity, int A, int B, int C);

    // Entity k holds A = 10(k+1), B = A+1, C = A+2 and Tagged, so deleting A keeps it alive.
    private Entity Make(int a)
    {
        var e = _world.NewEntity();
        e.Get<Tagged>();
        e.Get<A>().Value = a;
        e.Get<B>().Value = a + 1;
        e.Get<C>().Value = a + 2;
        _made.Add(e);
        return e;
    }

    private Filter FilterOf(int types) => types switch
    {
        1 => _world.GetFilter<Filter<A>>(),
        2 => _world.GetFilter<Filter<A, B>>(),
        _ => _world.GetFilter<Filter<A, B, C>>(),
    };

    // The A values in filter order, read by position (not through a walk).
    private int[] Order(int types)
    {
        var filter = FilterOf(types);
        return Enumerable.Range(0, filter.Count).Select(i => filter.GetEntity(i).Get<A>().Value).ToArray();
    }

    // Walks with the row walk of the given arity, calling `atRow` at the start of each row's body;
    // B and C read as 0 where the filter does not include them.
    private List<Visit> Walk(int types, Func<int, bool> atRow)
    {
        var seen = new List<Visit>();
        switch (types)
        {
            case 1:
                foreach (var row in _world.GetFilter<Filter<A>>().Rows())
                {
                    if (!atRow(row.Position))
                    {
                        break;
                    }

                    seen.Add(new Visit(row.Position, row.Entity, row.Get1().Value, 0, 0));
                }

                break;
            case 2:
                foreach (var row in _world.GetFilter<Filter<A, B>>().Rows())
                {
                    if (!atRow(row.Position))
                    {
                        break;
                    }

                    seen.Add(new Visit(row.Position, row.Entity, row.Get1().Value, row.Get2().Value, 0));
                }

                break;
            default:
                foreach (var row in _world.GetFilter<Filter<A, B, C>>().Rows())
                {
                    if (!atRow(row.Position))
                    {
                        break;
                    }

                    seen.Add(new Visit(row.Position, row.Entity, row.Get1().Value, row.Get2().Value, row.Get3().Value));
                }

                break;
        }

        return seen;
    }

    public static TheoryData<int, string, string, string> ChangeCases()
    {
        // Steps happen when the walk reaches row 2, before it is read: "new" makes an entity with A = 60;
        // "-A k" deletes entity k's A, "+A k" gives it back (A = 99), "x k" destroys entity k;
        // "break" ends the walk there, "throw" throws out of it.
        // Visited: the A each row read (0 = the scratch value of a position whose entity left).
        var cases = new (string Steps, string Visited, string After)[]
        {
            ("", "10 20 30 40 50", "10 20 30 40 50"),
            ("new", "10 20 30 40 50", "10 20 30 40 50 60"),
            ("new new -A 4", "10 20 30 40 0", "10 20 30 40 60 60"),
            ("-A 3", "10 20 30 0 50", "10 20 30 50"),
            ("x 3", "10 20 30 0 50", "10 20 30 50"),
            ("-A 1", "10 20 30 40 50", "10 50 30 40"),
            ("x 0", "10 20 30 40 50", "50 20 30 40"),
            ("-A 3 +A 3", "10 20 30 99 50", "10 20 30 50 99"),
            ("-A 0 new break", "10 20", "50 20 30 40 60"),
            ("new -A 2 throw", "10 20", "10 20 60 40 50"),
        };

        var data = new TheoryData<int, string, string, string>();
        foreach (int types in new[] { 1, 2, 3 })
        {
            foreach (var c in cases)
            {
                data.Add(types, c.Steps, c.Visited, c.After);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ChangeCases))]
    public void StructuralChangesDuringARowWalkWaitForItsEndAndLeaversReadTheScratchValue(
        int types, string steps, string visited, string after)
    {
        var e = Enumerable.Range(0, 5).Select(k => Make(10 * (k + 1))).ToArray();
        bool threw = false;

        var runSteps = WalkSteps.Parse(steps, e, () => Make(60));

        List<Visit> seen = [];
        try
        {
            seen = Walk(types, position => position != 2 || runSteps());
        }
        catch (InvalidOperationException)
        {
            threw = true;
        }

        Assert.Equal(steps.EndsWith("throw"), threw);
        if (!threw)
        {
            Assert.Equal(visited, string.Join(' ', seen.Select(v => v.A)));
            Assert.Equal(Enumerable.Range(0, seen.Count), seen.Select(v => v.Position));
            // Every row sees its own entity, alive or not, and the other types of that entity.
            Assert.Equal(e.Take(seen.Count), seen.Select(v => v.Entity));
            foreach (var v in seen.Where(v => v.A is not (0 or 99)))
            {
                Assert.Equal(types >= 2 ? v.A + 1 : 0, v.B);
                Assert.Equal(types >= 3 ? v.A + 2 : 0, v.C);
            }
        }

        Assert.Equal(after, string.Join(' ', Order(types)));

        // Unlocked again: a change shows at once.
        int count = FilterOf(types).Count;
        Make(70);
        Assert.Equal(count + 1, FilterOf(types).Count);
    }

    // Growing one pool mid-walk replaces its value array; later rows must write into the new one.
    [Theory]
    [InlineData(1, "A")]
    [InlineData(2, "A")]
    [InlineData(2, "B")]
    [InlineData(3, "B")]
    [InlineData(3, "C")]
    public void RowsAfterAPoolGrewMidWalkReadAndWriteTheLiveValues(int types, string grown)
    {
        var e = Enumerable.Range(0, 3).Select(k => Make(10 * (k + 1))).ToArray();

        void Grow()
        {
            for (int k = 0; k < 500; k++)
            {
                var extra = _world.NewEntity();
                switch (grown)
                {
                    case "A": extra.Get<A>(); break;
                    case "B": extra.Get<B>(); break;
                    default: extra.Get<C>(); break;
                }
            }
        }

        switch (types)
        {
            case 1:
                foreach (var row in _world.GetFilter<Filter<A>>().Rows())
                {
                    if (row.Position == 0) Grow();
                    else row.Get1().Value += 1;
                }

                break;
            case 2:
                foreach (var row in _world.GetFilter<Filter<A, B>>().Rows())
                {
                    if (row.Position == 0) Grow();
                    else (row.Get1().Value, row.Get2().Value) = (row.Get1().Value + 1, row.Get2().Value + 1);
                }

                break;
            default:
                foreach (var row in _world.GetFilter<Filter<A, B, C>>().Rows())
                {
                    if (row.Position == 0) Grow();
                    else (row.Get1().Value, row.Get2().Value, row.Get3().Value) =
                        (row.Get1().Value + 1, row.Get2().Value + 1, row.Get3().Value + 1);
                }

                break;
        }

        // Entities 1 and 2 got +1 on every included type; the rest kept their values.
        int Expect(int k, int offset, int included) => 10 * (k + 1) + offset + (k > 0 && types >= included ? 1 : 0);
        var expected = Enumerable.Range(0, 3).Select(k => (Expect(k, 0, 1), Expect(k, 1, 2), Expect(k, 2, 3)));
        Assert.Equal(expected, e.Select(x => (x.Get<A>().Value, x.Get<B>().Value, x.Get<C>().Value)));
    }

    [Fact]
    public void WalkingTheRowsOfEmptyFiltersVisitsNothingAndLeavesThemUnlocked()
    {
        int visits = 0;
        foreach (var _ in _world.GetFilter<Filter<A>>().Rows()) visits++;
        foreach (var _ in _world.GetFilter<Filter<A, B>>().Rows()) visits++;
        foreach (var _ in _world.GetFilter<Filter<A, B, C>>().Rows()) visits++;

        Make(10);
        Make(20).Del<A>();

        Assert.Equal(0, visits);
        Assert.Equal([10], Order(1));
        Assert.Equal([10], Order(2));
        Assert.Equal([10], Order(3));
    }

    [Fact]
    public void RowAndIndexWalksNestedInEachOtherKeepTheFilterLockedUntilTheOutermostEnds()
    {
        var e = Enumerable.Range(0, 3).Select(k => Make(10 * (k + 1))).ToArray();
        var filter = _world.GetFilter<Filter<A, B>>();
        var pairs = new List<(int, int)>();

        foreach (var row in filter.Rows())
        {
            foreach (int j in filter)
            {
                foreach (var inner in filter.Rows())
                {
                    if (row.Position == 0 && j == 0 && inner.Position == 0)
                    {
                        e[0].Del<A>();
                    }
                }

                pairs.Add((row.Position, j));
            }

            // Still locked by the outer row walk: the leaver keeps its position.
            Assert.Equal(3, filter.Count);
            Assert.Equal(e[0], filter.GetEntity(0));
        }

        Assert.Equal(9, pairs.Count);
        Assert.Equal([30, 20], Order(2));
    }

    // Each row walk keeps its own place in its run: an inner walk of the same filter, or another
    // walk taking turns with it, must not move it along. The second entity leaves and comes back,
    // so the values no longer lie back to back: A in filter order 10 50 30 40 20.
    [Fact]
    public void RowWalksOfOneFilterThatNestOrTakeTurnsEachReadTheirOwnRows()
    {
        var filter = _world.GetFilter<Filter<A, B>>();
        var e = Enumerable.Range(0, 5).Select(k => Make(10 * (k + 1))).ToArray();
        e[1].Del<A>();
        e[1].Get<A>().Value = 20;
        int[] expected = [10, 50, 30, 40, 20];

        var outer = new List<int>();
        foreach (var row in filter.Rows())
        {
            var inner = new List<int>();
            foreach (var other in filter.Rows())
            {
                inner.Add(other.Get1().Value);
                if (other.Position == row.Position) break; // ends inside a run as often as not
            }

            Assert.Equal(expected.Take(row.Position + 1), inner);
            outer.Add(row.Get1().Value);
            Assert.Equal(row.Get1().Value + 1, row.Get2().Value);
        }

        Assert.Equal(expected, outer);

        // Two walks taking turns, the second one row behind the first.
        var first = filter.Rows().GetEnumerator();
        var second = filter.Rows().GetEnumerator();
        var (a, b) = (new List<int>(), new List<int>());
        Assert.True(first.MoveNext());
        a.Add(first.Current.Get1().Value);
        while (first.MoveNext())
        {
            a.Add(first.Current.Get1().Value);
            Assert.True(second.MoveNext());
            b.Add(second.Current.Get1().Value);
        }

        Assert.True(second.MoveNext());
        b.Add(second.Current.Get1().Value);
        Assert.False(second.MoveNext());
        second.Dispose();
        first.Dispose();

        Assert.Equal(expected, a);
        Assert.Equal(expected, b);
        Make(60);
        Assert.Equal(6, filter.Count); // both ended: unlocked
    }

    [Fact]
    public void MoreRowWalksOfOneFilterAtOnceThanItKeepsPlacesForAreRefusedWithoutLockingIt()
    {
        var filter = _world.GetFilter<Filter<A>>();
        Make(10);
        int deepest = 0;

        void Nest(int depth)
        {
            foreach (var row in filter.Rows())
            {
                deepest = depth;
                Nest(depth + 1);
            }
        }

        var error = Assert.Throws<InvalidOperationException>(() => Nest(1));
        Assert.Contains("at most 16", error.Message);
        Assert.Equal(16, deepest);

        Make(20);
        Assert.Equal([10, 20], Order(1)); // every walk ended: unlocked
        int rows = 0;
        foreach (var row in filter.Rows()) rows++;
        Assert.Equal(2, rows);
    }

    [Fact]
    public void ARowWalkOverTwoTypesAllocatesNothing()
    {
        for (int k = 0; k < 100; k++)
        {
            Make(k);
        }

        var filter = _world.GetFilter<Filter<A, B>>();
        static void Walk(Filter<A, B> filter)
        {
            foreach (var row in filter.Rows())
            {
                row.Get1().Value += row.Get2().Value;
            }
        }

        Walk(filter);
        long start = GC.GetAllocatedBytesForCurrentThread();
        Walk(filter);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, allocated);
        Assert.Equal(0 + 1 + 1, filter.Get1(0).Value); // entity 0: A = 0, B = 1, walked twice
    }

    // A row's references are taken when the walk reaches it. Deleting the row's own A in the
    // body leaves its reference on a value no entity holds: writing through it must not reach the
    // entity made next (whose A would otherwise take the freed slot), and the position itself
    // reads the scratch value until A comes back.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void ARowsReferenceToAValueItsEntityLostNeverReachesAnotherEntity(int types)
    {
        var e = Enumerable.Range(0, 3).Select(k => Make(10 * (k + 1))).ToArray();
        var filter = FilterOf(types);
        var reads = new List<int>();
        Entity other = default;

        ref A Leave(int position, ref A stale)
        {
            e[1].Del<A>();
            other = Make(77);
            stale.Value = 5;
            reads.Add(ReadA(position));
            e[1].Get<A>().Value = 50;
            reads.Add(ReadA(position));
            return ref stale;
        }

        int ReadA(int position) => types switch
        {
            1 => ((Filter<A>)filter).Get1(position).Value,
            2 => ((Filter<A, B>)filter).Get1(position).Value,
            _ => ((Filter<A, B, C>)filter).Get1(position).Value,
        };

        switch (types)
        {
            case 1:
                foreach (var row in ((Filter<A>)filter).Rows())
                {
                    if (row.Position == 1) Leave(row.Position, ref row.Get1()).Value = 6;
                }

                break;
            case 2:
                foreach (var row in ((Filter<A, B>)filter).Rows())
                {
                    if (row.Position == 1) Leave(row.Position, ref row.Get1()).Value = 6;
                }

                break;
            default:
                foreach (var row in ((Filter<A, B, C>)filter).Rows())
                {
                    if (row.Position == 1) Leave(row.Position, ref row.Get1()).Value = 6;
                }

                break;
        }

        Assert.Equal([0, 50], reads);
        Assert.Equal(77, other.Get<A>().Value);
        Assert.Equal(50, e[1].Get<A>().Value);
        Assert.Equal([10, 30, 77, 50], Order(types));
    }

    // Two filters over A: the slot freed inside the inner walk stays held until the outer walk,
    // which still holds a reference to it, has ended too.
    [Fact]
    public void ASlotFreedWhileTwoFiltersOverItsPoolAreWalkedWaitsForBothToEnd()
    {
        var e = Enumerable.Range(0, 3).Select(k => Make(10 * (k + 1))).ToArray();
        Entity other = default;

        foreach (var row in _world.GetFilter<Filter<A, B>>().Rows())
        {
            if (row.Position != 1) continue;
            foreach (var inner in _world.GetFilter<Filter<A>>().Rows())
            {
                if (inner.Position == 0) e[1].Del<A>();
            }

            other = Make(77);
            row.Get1().Value = 5;
        }

        Assert.Equal(77, other.Get<A>().Value);
        var reused = Make(88); // outside any walk the freed slot may go out again, never over another entity's value
        Assert.Equal(88, reused.Get<A>().Value);
        Assert.Equal(77, other.Get<A>().Value);
    }

    [Fact]
    public void AskingForRowsWithoutWalkingThemLocksNothing()
    {
        var filter = _world.GetFilter<Filter<A, B>>();
        _ = filter.Rows();
        Make(10);
        Assert.Equal(1, filter.Count);
    }
}

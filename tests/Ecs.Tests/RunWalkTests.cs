namespace MergeLine.Ecs.Tests;

// The run walk (foreach over filter.Runs()) hands the positions over as spans of back-to-back
// values. It keeps the rules of every walk: positions 0..Count-1 as counted at the start, in
// order, structural changes queued until its end (also when the body throws). Each case runs on
// filters of one, two and three included types.
public class RunWalkTests
{
    private readonly World _world = new();

    // The filters come first, so that they follow every change in order. Entities that hold B or
    // C but no A come next, so that one entity's slots differ from pool to pool and a walk that
    // read the wrong type's slot would show.
    public RunWalkTests()
    {
        FilterOf(1);
        FilterOf(2);
        FilterOf(3);
        _world.GetFilter<Filter<A, B>.Exclude<Trigger>>();
        _world.NewEntity().Get<B>().Value = -1;
        for (int k = 0; k < 2; k++)
        {
            _world.NewEntity().Get<C>().Value = -1;
        }
    }

    // Entity k holds A = 10(k+1), B = A+1, C = A+2 and Tagged, so deleting A keeps it alive.
    private Entity Make(int a)
    {
        var e = _world.NewEntity();
        e.Get<Tagged>();
        e.Get<A>().Value = a;
        e.Get<B>().Value = a + 1;
        e.Get<C>().Value = a + 2;
        return e;
    }

    // Six entities, then the second leaves (the last takes its position) and comes back (at the
    // end, its values in a slot freed before): A in filter order 10 60 30 40 50 20, no longer
    // back to back in any pool.
    private Entity[] MakeScattered()
    {
        var e = Enumerable.Range(0, 6).Select(k => Make(10 * (k + 1))).ToArray();
        e[1].Del<A>();
        e[1].Get<A>().Value = 20;
        return [e[0], e[5], e[2], e[3], e[4], e[1]];
    }

    private Filter FilterOf(int types) => types switch
    {
        1 => _world.GetFilter<Filter<A>>(),
        2 => _world.GetFilter<Filter<A, B>>(),
        _ => _world.GetFilter<Filter<A, B, C>>(),
    };

    private readonly record struct Stretch(int Start, int[] A, int[] B, int[] C);

    // Walks with the run walk of the given arity, calling `atRun` with each run's start before
    // reading it and `body` with the spans of A afterwards; B and C stay empty where the filter
    // does not include them.
    private List<Stretch> Walk(int types, Func<int, bool>? atRun = null, SpanAction? body = null)
    {
        var seen = new List<Stretch>();
        switch (types)
        {
            case 1:
                foreach (var run in _world.GetFilter<Filter<A>>().Runs())
                {
                    if (atRun?.Invoke(run.Start) == false) break;
                    seen.Add(new Stretch(run.Start, Values(run.Span1), [], []));
                    body?.Invoke(run.Start, run.Span1);
                }

                break;
            case 2:
                foreach (var run in _world.GetFilter<Filter<A, B>>().Runs())
                {
                    if (atRun?.Invoke(run.Start) == false) break;
                    seen.Add(new Stretch(run.Start, Values(run.Span1), Values(run.Span2), []));
                    body?.Invoke(run.Start, run.Span1);
                }

                break;
            default:
                foreach (var run in _world.GetFilter<Filter<A, B, C>>().Runs())
                {
                    if (atRun?.Invoke(run.Start) == false) break;
                    seen.Add(new Stretch(run.Start, Values(run.Span1), Values(run.Span2), Values(run.Span3)));
                    body?.Invoke(run.Start, run.Span1);
                }

                break;
        }

        return seen;
    }

    private delegate void SpanAction(int start, Span<A> values);

    private static int[] Values(Span<A> span) => span.ToArray().Select(v => v.Value).ToArray();

    private static int[] Values(Span<B> span) => span.ToArray().Select(v => v.Value).ToArray();

    private static int[] Values(Span<C> span) => span.ToArray().Select(v => v.Value).ToArray();

    private int[] Order(IEnumerable<Entity> entities) => entities.Select(x => x.Get<A>().Value).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RunsCoverEveryPositionInOrderWithEachEntitysOwnValues(int types)
    {
        var order = MakeScattered();
        var runs = Walk(types);

        Assert.True(runs.Count > 1); // the values no longer lie back to back
        Assert.Equal(0, runs[0].Start);
        for (int k = 1; k < runs.Count; k++)
        {
            Assert.Equal(runs[k - 1].Start + runs[k - 1].A.Length, runs[k].Start);
        }

        var a = runs.SelectMany(r => r.A).ToArray();
        Assert.Equal([10, 60, 30, 40, 50, 20], a);
        Assert.Equal(types >= 2 ? a.Select(v => v + 1) : [], runs.SelectMany(r => r.B));
        Assert.Equal(types >= 3 ? a.Select(v => v + 2) : [], runs.SelectMany(r => r.C));

        // Writing through the spans writes the entities' own values.
        Walk(types, body: (_, values) =>
        {
            foreach (ref var v in values) v.Value += 1000;
        });
        Assert.Equal([1010, 1060, 1030, 1040, 1050, 1020], Order(order));
    }

    // Runs are found once and kept while members only join at the end; every other change
    // finds them again. Walked by rows and by runs after each step, the values must always be
    // each member's own, in filter order.
    [Fact]
    public void RowAndRunWalksReadEveryMembersOwnValuesAsTheFilterShrinksAndGrows()
    {
        var filter = _world.GetFilter<Filter<A, B>>();
        int[] Rows()
        {
            var a = new List<int>();
            foreach (var row in filter.Rows())
            {
                Assert.Equal(row.Get1().Value + 1, row.Get2().Value);
                a.Add(row.Get1().Value);
            }

            return [.. a];
        }

        int[] Runs()
        {
            var a = new List<int>();
            foreach (var run in filter.Runs())
            {
                for (int k = 0; k < run.Length; k++)
                {
                    Assert.Equal(run.Span1[k].Value + 1, run.Span2[k].Value);
                    a.Add(run.Span1[k].Value);
                }
            }

            return [.. a];
        }

        void Check(params int[] expected)
        {
            Assert.Equal(expected, Rows());
            Assert.Equal(expected, Runs());
        }

        var e = Enumerable.Range(0, 6).Select(k => Make(10 * (k + 1))).ToArray();
        Check(10, 20, 30, 40, 50, 60);

        e[5].Del<A>();
        e[4].Del<A>();
        e[3].Del<A>();
        Check(10, 20, 30);

        Make(70);
        Make(80);
        _world.NewEntity().Get<A>().Value = -5; // not a member: it lacks B
        Make(90);
        Check(10, 20, 30, 70, 80, 90);

        e[1].Del<A>();
        Check(10, 90, 30, 70, 80);
    }

    [Fact]
    public void AnExclusionsGapsSplitTheRunsButNotTheWalk()
    {
        var e = Enumerable.Range(0, 6).Select(k => Make(10 * (k + 1))).ToArray();
        e[2].Get<Trigger>();

        var values = new List<int>();
        foreach (var run in _world.GetFilter<Filter<A, B>.Exclude<Trigger>>().Runs())
        {
            for (int k = 0; k < run.Length; k++)
            {
                values.Add(run.Span1[k].Value);
                Assert.Equal(run.Span1[k].Value + 1, run.Span2[k].Value);
            }
        }

        Assert.Equal([10, 20, 60, 40, 50], values);
    }

    public static TheoryData<int, string, string> ChangeCases()
    {
        // The steps (WalkSteps; "new" makes A = 70, k counts in the scattered order) happen when
        // the walk reaches its first run from position 2 on. After: the A values in filter order
        // once the walk is over.
        var cases = new (string Steps, string After)[]
        {
            ("", "10 60 30 40 50 20"),
            ("new", "10 60 30 40 50 20 70"),
            ("-A 3", "10 60 30 20 50"),
            ("x 0", "20 60 30 40 50"),
            ("-A 3 +A 3", "10 60 30 20 50 99"),
            ("-A 0 new break", "20 60 30 40 50 70"),
            ("new -A 2 throw", "10 60 70 40 50 20"),
        };

        var data = new TheoryData<int, string, string>();
        foreach (int types in new[] { 1, 2, 3 })
        {
            foreach (var c in cases)
            {
                data.Add(types, c.Steps, c.After);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ChangeCases))]
    public void StructuralChangesDuringARunWalkWaitForItsEndEvenThroughAnError(int types, string steps, string after)
    {
        var e = MakeScattered();
        var filter = FilterOf(types);
        var runSteps = WalkSteps.Parse(steps, e, () => Make(70));

        int count = filter.Count;
        var covered = new List<int>();
        bool acted = false;
        bool threw = false;
        try
        {
            Walk(types, atRun: start =>
            {
                if (!acted && start >= 2)
                {
                    acted = true;
                    if (!runSteps())
                    {
                        return false;
                    }

                    Assert.Equal(count, filter.Count); // still locked
                }

                return true;
            }, body: (start, values) => covered.AddRange(Enumerable.Range(start, values.Length)));
        }
        catch (InvalidOperationException)
        {
            threw = true;
        }

        Assert.Equal(steps.EndsWith("throw"), threw);
        if (!threw && !steps.EndsWith("break"))
        {
            Assert.Equal(Enumerable.Range(0, count), covered);
        }

        var inOrder = Enumerable.Range(0, filter.Count).Select(p => filter.GetEntity(p).Get<A>().Value);
        Assert.Equal(after, string.Join(' ', inOrder));

        // Unlocked again: a change shows at once.
        int now = filter.Count;
        Make(80);
        Assert.Equal(now + 1, filter.Count);
    }

    // Growing a pool mid-walk replaces its value array; the runs after must be spans of the new one.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RunsAfterAPoolGrewMidWalkAreSpansOfTheLiveValues(int types)
    {
        var order = MakeScattered();
        var runs = Walk(types, body: (start, values) =>
        {
            if (start == 0)
            {
                for (int k = 0; k < 500; k++)
                {
                    _world.NewEntity().Get<A>();
                }
            }
            else
            {
                foreach (ref var v in values) v.Value += 1;
            }
        });

        var firstRun = order.Take(runs[0].A.Length).Select(x => x.Get<A>().Value);
        var rest = order.Skip(runs[0].A.Length).Select(x => x.Get<A>().Value);
        Assert.Equal(runs[0].A, firstRun);
        Assert.Equal(runs.Skip(1).SelectMany(r => r.A).Select(v => v + 1), rest);
    }

    // A span reaches a value its entity lost during the walk; writing there must not reach the
    // entity that is given A next, which must not be handed that value before the walk is over.
    [Fact]
    public void ASpanOverAValueItsEntityLostNeverReachesAnotherEntity()
    {
        var e = Enumerable.Range(0, 3).Select(k => Make(10 * (k + 1))).ToArray();
        Entity other = default;

        foreach (var run in _world.GetFilter<Filter<A>>().Runs())
        {
            e[1].Del<A>();
            other = Make(77);
            foreach (ref var v in run.Span1) v.Value = 5;
        }

        Assert.Equal(77, other.Get<A>().Value);
        Assert.Equal([5, 5], new[] { e[0], e[2] }.Select(x => x.Get<A>().Value));
        Assert.Equal(0, e[1].Get<A>().Value); // added anew, not the value written through the span
    }

    [Fact]
    public void WalkingTheRunsOfEmptyFiltersVisitsNothingAndLeavesThemUnlocked()
    {
        Assert.Empty(Walk(1));
        Assert.Empty(Walk(2));
        Assert.Empty(Walk(3));

        Make(10);
        Assert.Equal(1, FilterOf(1).Count);
        Assert.Equal(1, FilterOf(3).Count);
    }

    [Fact]
    public void ARunWalkOverTwoTypesAllocatesNothing()
    {
        MakeScattered();
        var filter = _world.GetFilter<Filter<A, B>>();
        static void Walk(Filter<A, B> filter)
        {
            foreach (var run in filter.Runs())
            {
                var a = run.Span1;
                var b = run.Span2;
                for (int k = 0; k < a.Length; k++) a[k].Value += b[k].Value;
            }
        }

        Walk(filter);
        long start = GC.GetAllocatedBytesForCurrentThread();
        Walk(filter);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - start;

        Assert.Equal(0, allocated);
    }
}

/*
 * Checks which entities a world's filters hold as components are added and deleted, and how the
 * filters themselves are handed out. One test makes the filters first and then changes an entity,
 * so membership has to follow each step; another makes the filter last, so it has to gather
 * entities that already match. The rest cover the sharing of filters within a world, the refusal
 * of other types, and access by position. Each test builds its own World.
 */
namespace MergeLine.Ecs.Tests;

public class FilterMembershipTests
{
    /// <summary>
    /// In a name, the letters before the dash are the included types and what follows it is the
    /// excluded one. The expected strings of the theory below use these names, so adding a
    /// definition means going through every row. For example, "+A +B +C -A" leaves B and C, which
    /// only BC-A accepts.
    /// </summary>
    private static readonly (string Name, Type Definition)[] Definitions =
    [
        ("A", typeof(Filter<A>)),
        ("A-B", typeof(Filter<A>.Exclude<B>)),
        ("AB", typeof(Filter<A, B>)),
        ("AB-C", typeof(Filter<A, B>.Exclude<C>)),
        ("ABC", typeof(Filter<A, B, C>)),
        ("BC-A", typeof(Filter<B, C>.Exclude<A>)),
        ("ABC-Trigger", typeof(Filter<A, B, C>.Exclude<Trigger>)),
    ];

    // Steps: +X adds component X, -X deletes it. The entity also holds Tagged, so no delete
    // empties it and destroys it on the way.
    [Theory]
    [InlineData("+A", "A A-B")]
    [InlineData("+B", "")]
    [InlineData("+A +B", "A AB AB-C")]
    [InlineData("+B +A", "A AB AB-C")]
    [InlineData("+A +B +C", "A AB ABC ABC-Trigger")]
    [InlineData("+B +C", "BC-A")]
    [InlineData("+B +C +A", "A AB ABC ABC-Trigger")]
    [InlineData("+A +B +C -A", "BC-A")]
    [InlineData("+A +B -B", "A A-B")]
    [InlineData("+A +B +C +Trigger", "A AB ABC")]
    [InlineData("+A +B +C +Trigger -Trigger", "A AB ABC ABC-Trigger")]
    [InlineData("+A +B +C -C", "A AB AB-C")]
    public void AFilterHoldsExactlyTheEntitiesWithAllIncludedAndNotTheExcluded(string steps, string expected)
    {
        var world = new World();
        // ToArray makes the filters now, before the entity exists. Left lazy, the query would
        // first ask for them after the steps had run, and updating a live filter would go
        // untested.
        var filters = Definitions.Select(d => (d.Name, Filter: world.GetFilter(d.Definition))).ToArray();
        var e = world.NewEntity();
        e.Get<Tagged>();

        foreach (var step in steps.Split(' '))
        {
            Apply(e, step);
        }

        var holding = filters.Where(f => Enumerable.Range(0, f.Filter.Count).Any(i => f.Filter.GetEntity(i) == e))
            .Select(f => f.Name);
        // Both sides are sorted, so the order of the table does not matter. Removing empty entries
        // turns "" into no names at all, which the "+B" row needs.
        Assert.Equal(expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(), holding.Order());
        // The world has a single entity, so a count of 2 would mean it was entered twice, which
        // the search above would not notice.
        Assert.All(filters, f => Assert.True(f.Filter.Count <= 1));
    }

    [Fact]
    public void AFilterMadeLatePicksUpTheMatchingEntitiesInIndexOrder()
    {
        var world = new World();
        var entities = Enumerable.Range(0, 6).Select(_ => world.NewEntity()).ToArray();
        // A is added out of index order, and each value is its entity's index, so the values read
        // back tell both which entities matched and in what order.
        foreach (int i in new[] { 4, 1, 5, 2 })
        {
            entities[i].Get<A>().Value = i;
        }

        entities[5].Get<B>();

        var filter = world.GetFilter<Filter<A>.Exclude<B>>();

        // Entities 0 and 3 never got A and entity 5 is excluded by its B, which leaves 1, 2 and 4.
        Assert.Equal([1, 2, 4], Enumerable.Range(0, filter.Count).Select(i => filter.Get1(i).Value));
    }

    [Fact]
    public void AskingForOneDefinitionTwiceGivesOneSharedFilter()
    {
        var world = new World();

        var first = world.GetFilter<Filter<A, B>.Exclude<C>>();

        Assert.Same(first, world.GetFilter<Filter<A, B>.Exclude<C>>());
        // The generic call and the one taking a Type must lead to the same instance.
        Assert.Same(first, world.GetFilter(typeof(Filter<A, B>.Exclude<C>)));
        Assert.NotSame(first, world.GetFilter<Filter<A, B>>());
        // The order of the included types is part of the definition, since it decides which
        // component Get1 and Get2 return.
        Assert.NotSame(first, world.GetFilter<Filter<B, A>.Exclude<C>>());
        // A filter belongs to its world. Here the Type call comes first and the generic one
        // second, the reverse of above, and the first world is then asked again to show that the
        // second did not displace its filter.
        var other = new World();
        var othersFirst = other.GetFilter(typeof(Filter<A, B>.Exclude<C>));
        Assert.NotSame(first, othersFirst);
        Assert.Same(othersFirst, other.GetFilter<Filter<A, B>.Exclude<C>>());
        Assert.Same(first, world.GetFilter<Filter<A, B>.Exclude<C>>());
        Assert.Same(world, first.World);
    }

    /// <summary>
    /// The rows are the bare Filter type, an open generic, two filters that exclude a type they
    /// include and so could never match, and an unrelated type.
    /// </summary>
    [Theory]
    [InlineData(typeof(Filter))]
    [InlineData(typeof(Filter<>))]
    [InlineData(typeof(Filter<A>.Exclude<A>))]
    [InlineData(typeof(Filter<A, B>.Exclude<B>))]
    [InlineData(typeof(string))]
    public void ATypeThatIsNoFilterDefinitionIsRefusedWithItsName(Type type)
    {
        var error = Assert.Throws<ArgumentException>(() => new World().GetFilter(type));

        // The reflected name of a generic type ends in a backtick and its arity, as in Exclude`1,
        // so only the part before it is looked for.
        Assert.Contains(type.Name.Split('`')[0], error.Message);
    }

    [Fact]
    public void DirectReferencesFromAFilterWriteThroughToTheEntity()
    {
        var world = new World();
        var filter = world.GetFilter<Filter<A, B, C>>();
        var e = world.NewEntity();
        e.Get<A>().Value = 1;
        e.Get<B>().Value = 2;
        e.Get<C>().Value = 3;

        // Get1 to Get3 return references into the stored components, so 1 + 10 must read back as
        // 11 through the entity.
        filter.Get1(0).Value += 10;
        filter.Get2(0).Value += 20;
        filter.Get3(0).Value += 30;

        Assert.Equal((11, 22, 33), (e.Get<A>().Value, e.Get<B>().Value, e.Get<C>().Value));
        // With one entity held, 0 is the only valid position; the checks try one past the end and
        // one before the start.
        Assert.Throws<ArgumentOutOfRangeException>(() => filter.Get1(1));
        Assert.Throws<ArgumentOutOfRangeException>(() => filter.GetEntity(-1));
    }

    /// <summary>
    /// Runs one step such as "-Trigger": the first character picks adding or deleting, the rest
    /// names the component. Get adds a component the entity lacks, so its result is not needed
    /// here. An unknown name throws, so a mistyped row fails instead of passing unnoticed.
    /// </summary>
    internal static void Apply(Entity e, string step)
    {
        bool add = step[0] == '+';
        switch (step[1..])
        {
            case "A": if (add) { e.Get<A>(); } else { e.Del<A>(); } break;
            case "B": if (add) { e.Get<B>(); } else { e.Del<B>(); } break;
            case "C": if (add) { e.Get<C>(); } else { e.Del<C>(); } break;
            case "Trigger": if (add) { e.Get<Trigger>(); } else { e.Del<Trigger>(); } break;
            default: throw new ArgumentException(step);
        }
    }
}

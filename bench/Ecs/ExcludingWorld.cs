using MergeLine.Ecs;

namespace MergeLine.Bench.Ecs;

internal static class ExcludingWorld
{
    /// <summary>
    /// A world of <paramref name="members"/> entities holding Position and Velocity (1, 2, 3),
    /// with one more that also holds Marked after every <paramref name="every"/> - 1 of them, so
    /// that the filter's values have a gap in both pools there. Returns the filter without Marked.
    /// </summary>
    public static Filter<Position, Velocity>.Exclude<Marked> Build(int members, int every)
    {
        var world = new World();
        var filter = world.GetFilter<Filter<Position, Velocity>.Exclude<Marked>>();
        for (int made = 0; made < members;)
        {
            var e = world.NewEntity();
            e.Get<Position>();
            e.Get<Velocity>() = new Velocity { X = 1, Y = 2, Z = 3 };
            if (made % (every - 1) == every - 2)
            {
                var excluded = world.NewEntity();
                excluded.Get<Position>();
                excluded.Get<Velocity>();
                excluded.Get<Marked>();
            }

            made++;
        }

        return filter;
    }
}

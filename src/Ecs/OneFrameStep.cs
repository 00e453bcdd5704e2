namespace MergeLine.Ecs;

// Walking from the last position means every delete takes the filter's tail, so nothing is
// moved into a position that is still to be visited.
internal sealed class OneFrameStep<T> : IRunSystem where T : struct
{
    private readonly Filter<T> _filter;

    internal OneFrameStep(World world) => _filter = world.GetFilter<Filter<T>>();

    public void Run()
    {
        var world = _filter.World;
        for (int i = _filter.Count - 1; i >= 0; i--)
        {
            world.Del<T>(_filter.GetEntity(i));
        }
    }

    public override string ToString() => $"OneFrame<{typeof(T).Name}>";
}

namespace MergeLine.Ecs;

// Ids are process-wide so every world indexes its pools the same way; a world only
// allocates pools for the ids it actually meets.
internal static class ComponentTypeIds
{
    private static int _last = -1;

    internal static int Next() => Interlocked.Increment(ref _last);
}

internal static class ComponentType<T> where T : struct
{
    internal static readonly int Id = ComponentTypeIds.Next();
}

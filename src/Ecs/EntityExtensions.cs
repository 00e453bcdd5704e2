/*
 * Forwards component and lifetime calls on an entity handle to the world that the handle carries;
 * on the empty handle the queries answer false and the removals do nothing, while Get, which must
 * return a reference, throws.
 */
namespace MergeLine.Ecs;

/// <summary>Shorthands that route through the handle's own world.</summary>
public static class EntityExtensions
{
    public static bool IsAlive(this Entity e) => e.World is { } world && world.IsAlive(e);

    public static ref T Get<T>(this Entity e) where T : struct => ref WorldOf(e).Get<T>(e);

    public static bool Has<T>(this Entity e) where T : struct => e.World is { } world && world.Has<T>(e);

    public static void Del<T>(this Entity e) where T : struct => e.World?.Del<T>(e);

    public static void Destroy(this Entity e) => e.World?.DestroyEntity(e);

    private static World WorldOf(Entity e) =>
        e.World ?? throw new InvalidOperationException("The handle is the empty entity handle; it has no components.");
}

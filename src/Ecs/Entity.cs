namespace MergeLine.Ecs;

/// <summary>
/// A handle to an entity: its index, the generation of that index when the entity was made, and
/// its world. <c>default(Entity)</c> is the "no entity" handle; a live entity's generation is at
/// least 1, so a recycled index never revives an old handle.
/// </summary>
public readonly struct Entity : IEquatable<Entity>
{
    public readonly int Index;
    public readonly int Gen;
    public readonly World? World;

    internal Entity(int index, int gen, World world)
    {
        Index = index;
        Gen = gen;
        World = world;
    }

    public bool IsNull => World is null;

    public bool Equals(Entity other) =>
        Index == other.Index && Gen == other.Gen && ReferenceEquals(World, other.World);

    public override bool Equals(object? obj) => obj is Entity other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(Index, Gen, World);

    public override string ToString() => $"Entity({Index}:{Gen})";

    public static bool operator ==(Entity left, Entity right) => left.Equals(right);

    public static bool operator !=(Entity left, Entity right) => !left.Equals(right);
}

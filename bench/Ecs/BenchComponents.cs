/*
 * Small mutable value types that the ECS benchmarks attach, write and filter on.
 */
namespace MergeLine.Bench.Ecs;

public struct Position
{
    public float X, Y, Z;
}

public struct Velocity
{
    public float X, Y, Z;
}

public struct Health
{
    public int Value;
}

public struct Marked
{
    public int Value;
}

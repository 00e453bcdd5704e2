/*
 * Small value types the tests attach to entities, with a number field to tell entities apart.
 */
namespace MergeLine.Ecs.Tests;

public struct A
{
    public int Value;
}

public struct B
{
    public int Value;
}

public struct C
{
    public int Value;
}

public struct Tagged
{
    public string? Name;
    public float Weight;
    public long Stamp;
}

public struct Trigger
{
    public int Value;
}

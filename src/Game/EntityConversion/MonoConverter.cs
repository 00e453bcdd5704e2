using System.Reflection;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace Skarde;

/// <summary>Turns listed component values into entity components. Has no world until Init is called.</summary>
public static class MonoConverter
{
    // The world belongs to the engine run: a new run has none until Init.
    private static readonly RunState<World?> RunWorld = new(static () => null);
    private static readonly MethodInfo AddComponent =
        typeof(Extensions).GetMethod(nameof(Extensions.Add), BindingFlags.Public | BindingFlags.Static)!;

    public static void Init(World newWorld) => RunWorld.Value = newWorld;

    public static bool HasWorld => RunWorld.Value is not null;

    public static World? GetWorld() => RunWorld.Value;

    /// <summary>Adds each value, in list order, as a component of its own type.</summary>
    public static void Execute(Entity entity, IEnumerable<object> components)
    {
        if (RunWorld.Value is null) throw new InvalidOperationException("MonoConverter.Init has not been called");
        foreach (var value in components)
        {
            if (value is null) continue;
            var type = value.GetType();
            if (!type.IsValueType) throw new ArgumentException($"{type.Name} is not a component value type");
            AddComponent.MakeGenericMethod(type).Invoke(null, new[] { entity, value });
        }
    }
}

using System.Reflection;
using MergeLine.Ecs;

namespace Skarde;

/// <summary>Turns listed component values into entity components. Has no world until Init is called.</summary>
public static class MonoConverter
{
    private static World? world;
    private static MethodInfo? addComponent;

    public static void Init(World newWorld)
    {
        world = newWorld;
        addComponent = typeof(Extensions).GetMethod(nameof(Extensions.Add), BindingFlags.Public | BindingFlags.Static);
    }

    public static bool HasWorld => world is not null;

    public static World? GetWorld() => world;

    /// <summary>Adds each value, in list order, as a component of its own type.</summary>
    public static void Execute(Entity entity, IEnumerable<object> components)
    {
        if (addComponent is null) throw new InvalidOperationException("MonoConverter.Init has not been called");
        foreach (var value in components)
        {
            if (value is null) continue;
            var type = value.GetType();
            if (!type.IsValueType) throw new ArgumentException($"{type.Name} is not a component value type");
            addComponent.MakeGenericMethod(type).Invoke(null, new[] { entity, value });
        }
    }

    internal static void Reset()
    {
        world = null;
        addComponent = null;
    }
}

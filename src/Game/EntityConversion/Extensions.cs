using MergeLine.Ecs;

namespace Skarde;

public static class Extensions
{
    /// <summary>True when some element has exactly the given type.</summary>
    public static bool HasType(IEnumerable<object> list, Type type)
    {
        foreach (var item in list)
            if (item is not null && item.GetType() == type) return true;
        return false;
    }

    /// <summary>Gives the entity the component value.</summary>
    public static void Add<T>(Entity entity, T value) where T : struct => entity.Get<T>() = value;
}

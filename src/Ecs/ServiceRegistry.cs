namespace MergeLine.Ecs;

/// <summary>
/// One object per type for the whole run, looked up by exactly the type it was set under.
/// Main thread only.
/// </summary>
public static class ServiceRegistry
{
    private static readonly Dictionary<Type, object> Registered = new();

    public static void Set<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        Registered[typeof(T)] = value;
    }

    public static T? Get<T>() where T : class =>
        Registered.TryGetValue(typeof(T), out var value) ? (T)value : null;

    public static void Remove<T>() where T : class => Registered.Remove(typeof(T));

    public static void Clear() => Registered.Clear();
}

namespace MergeLine.Ecs;

/// <summary>
/// One object per type for the whole run, looked up by exactly the type it was set under.
/// Main thread only.
/// </summary>
public static class ServiceRegistry
{
    private static readonly Dictionary<Type, object> ProcessTable = new();
    private static Func<Dictionary<Type, object>>? _table;

    /// <summary>
    /// Hands the registry its owner's table: whoever owns a run (the engine, through the game)
    /// gives each run an empty one, so nothing registered leaks from one run into the next.
    /// Without an owner, and after <c>UseTable(null)</c>, one table serves the whole process.
    /// </summary>
    public static void UseTable(Func<Dictionary<Type, object>>? table) => _table = table;

    private static Dictionary<Type, object> Registered => _table?.Invoke() ?? ProcessTable;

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

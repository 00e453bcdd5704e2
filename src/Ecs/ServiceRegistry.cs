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
    public static void UseTable(Func<Dictionary<Type, object>>? table)
    {
        _table = table;
        _version++;
    }

    // Every change through the registry, and every change of the table its owner hands out, moves
    // this on; a read kept for a type (scripts read the same few every frame) holds while it stands.
    private static int _version;
    private static Dictionary<Type, object>? _lastTable;

    private static Dictionary<Type, object> Registered
    {
        get
        {
            var table = _table?.Invoke() ?? ProcessTable;
            if (!ReferenceEquals(table, _lastTable))
            {
                _lastTable = table;
                _version++;
            }
            return table;
        }
    }

    private static class Kept<T> where T : class
    {
        public static int Version = -1;
        public static T? Value;
    }

    public static void Set<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        Registered[typeof(T)] = value;
        _version++;
    }

    public static T? Get<T>() where T : class
    {
        var table = Registered;
        if (Kept<T>.Version == _version) return Kept<T>.Value;
        var value = table.TryGetValue(typeof(T), out var found) ? (T)found : null;
        Kept<T>.Value = value;
        Kept<T>.Version = _version;
        return value;
    }

    public static void Remove<T>() where T : class
    {
        Registered.Remove(typeof(T));
        _version++;
    }

    public static void Clear()
    {
        Registered.Clear();
        _version++;
    }
}

using System.Diagnostics.CodeAnalysis;

namespace MergeLine.Engine;

/// <summary>
/// A value that belongs to one engine run, the one way any layer keeps state that must not
/// outlive a run. Each run starts from the default (made on first read); a value set during a
/// run is that run's only, and the run disposes the disposable values it still holds when it
/// ends. Outside any run the value lives until the next run starts. Setting null forgets the
/// value: the next read makes the default again.
/// </summary>
public sealed class RunState<T> : IRunStateKey
{
    // Made once: a read that built it would allocate a delegate on every call.
    private readonly Func<object?> _makeDefault;
    // The last read: nearly every read is of the same run, and the store's lookup takes a lock.
    private Remembered? _last;
    private long _version;

    public RunState(Func<T> makeDefault)
    {
        ArgumentNullException.ThrowIfNull(makeDefault);
        _makeDefault = () => makeDefault();
    }

    /// <summary>The value of the current run (of the time outside runs when none is current).</summary>
    [AllowNull]
    public T Value
    {
        get => Get(EngineRuntime.Current);
        set => Set(EngineRuntime.Current, value);
    }

    public T Get(EngineRuntime? run)
    {
        var store = RunStateStore.Of(run);
        // Both counters are read before the store: a change that lands meanwhile leaves a
        // remembered value that the next read no longer trusts.
        long version = Volatile.Read(ref _version);
        int generation = store.Generation;
        var last = Volatile.Read(ref _last);
        if (last is not null && ReferenceEquals(last.Store, store) && last.Version == version && last.Generation == generation) return (T)last.Value;
        var value = store.GetOrAdd(this, _makeDefault);
        if (value is not null) Volatile.Write(ref _last, new Remembered(store, version, generation, value));
        return (T)value!;
    }

    public void Set(EngineRuntime? run, [AllowNull] T value)
    {
        RunStateStore.Of(run).Set(this, value);
        Interlocked.Increment(ref _version);
        Volatile.Write(ref _last, null); // nor keep the replaced value reachable
    }

    void IRunStateKey.Forget(RunStateStore store)
    {
        // An ended run's values must not stay reachable from here.
        var last = Volatile.Read(ref _last);
        if (last is not null && ReferenceEquals(last.Store, store)) Interlocked.CompareExchange(ref _last, null, last);
    }

    private sealed record Remembered(RunStateStore Store, long Version, int Generation, object Value);
}

/// <summary>A <see cref="RunState{T}"/> as its store sees it: told when the store is emptied.</summary>
internal interface IRunStateKey
{
    void Forget(RunStateStore store);
}

/// <summary>The values of <see cref="RunState{T}"/> held by one run (or by the time outside runs).</summary>
internal sealed class RunStateStore : IDisposable
{
    private static RunStateStore _outside = new();
    private readonly Dictionary<object, object?> _values = new(ReferenceEqualityComparer.Instance);
    private int _generation;

    public static RunStateStore Of(EngineRuntime? run) => run?.State ?? Volatile.Read(ref _outside);

    /// <summary>A run starts: what was kept outside runs is dropped.</summary>
    public static void ResetOutside() => Interlocked.Exchange(ref _outside, new RunStateStore()).Dispose();

    /// <summary>Moves on each time the store is emptied, so a remembered read of it is not trusted after.</summary>
    public int Generation => Volatile.Read(ref _generation);

    public object? GetOrAdd(object key, Func<object?> make)
    {
        lock (_values)
        {
            if (_values.TryGetValue(key, out var value)) return value;
        }
        // Made outside the lock: a default may itself read other run state.
        var made = make();
        lock (_values)
        {
            if (_values.TryGetValue(key, out var raced))
            {
                if (!ReferenceEquals(raced, made)) (made as IDisposable)?.Dispose();
                return raced;
            }
            if (made is not null) _values[key] = made;
            return made;
        }
    }

    public void Set(object key, object? value)
    {
        object? old;
        lock (_values)
        {
            _values.TryGetValue(key, out old);
            if (value is null) _values.Remove(key);
            else _values[key] = value;
        }
        if (!ReferenceEquals(old, value)) (old as IDisposable)?.Dispose();
    }

    public void Dispose()
    {
        object?[] held;
        object[] keys;
        lock (_values)
        {
            held = _values.Values.ToArray();
            keys = _values.Keys.ToArray();
            _values.Clear();
            Interlocked.Increment(ref _generation);
        }
        foreach (var key in keys) (key as IRunStateKey)?.Forget(this);
        foreach (var value in held) (value as IDisposable)?.Dispose();
    }
}

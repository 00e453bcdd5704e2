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
        // Read before the store: a Set that lands meanwhile leaves a remembered value that the
        // next read no longer trusts.
        long version = Volatile.Read(ref _version);
        var last = Volatile.Read(ref _last);
        if (last is not null && ReferenceEquals(last.Store, store) && last.Version == version) return (T)last.Value;
        var value = store.GetOrAdd(this, _makeDefault);
        // An emptied store (its run has ended) is not remembered: that would keep its values reachable.
        if (value is not null && !store.Emptied)
        {
            var remembered = new Remembered(store, version, value);
            Interlocked.Exchange(ref _last, remembered);
            // Emptied just now: its Forget may have looked before the line above.
            if (store.Emptied) Interlocked.CompareExchange(ref _last, null, remembered);
        }
        return (T)value!;
    }

    public void Set(EngineRuntime? run, [AllowNull] T value)
    {
        var old = RunStateStore.Of(run).Exchange(this, value);
        Interlocked.Increment(ref _version);
        Interlocked.Exchange(ref _last, null); // nor keep the replaced value reachable
        // Only now: a read while it is disposed (or after its Dispose threw) gets the new value.
        if (!ReferenceEquals(old, value)) (old as IDisposable)?.Dispose();
    }

    void IRunStateKey.Forget(RunStateStore store)
    {
        var last = Volatile.Read(ref _last);
        if (last is not null && ReferenceEquals(last.Store, store)) Interlocked.CompareExchange(ref _last, null, last);
    }

    private sealed record Remembered(RunStateStore Store, long Version, object Value);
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
    private int _emptied;

    public static RunStateStore Of(EngineRuntime? run) => run?.State ?? Volatile.Read(ref _outside);

    /// <summary>A run starts: what was kept outside runs is dropped.</summary>
    public static void ResetOutside() => Interlocked.Exchange(ref _outside, new RunStateStore()).Dispose();

    /// <summary>True once the store has been emptied at its run's end.</summary>
    public bool Emptied => Volatile.Read(ref _emptied) != 0;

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

    /// <summary>Puts in a value (null removes it) and returns the one it replaced, for the caller to dispose.</summary>
    public object? Exchange(object key, object? value)
    {
        lock (_values)
        {
            _values.TryGetValue(key, out var old);
            if (value is null) _values.Remove(key);
            else _values[key] = value;
            return old;
        }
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
            Interlocked.Exchange(ref _emptied, 1);
        }
        // An ended run's values must not stay reachable from the states that read them last.
        foreach (var key in keys) (key as IRunStateKey)?.Forget(this);
        foreach (var value in held) (value as IDisposable)?.Dispose();
    }
}

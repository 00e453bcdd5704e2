using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// Values (GPU resources) kept while they are in use: a value not asked for during
/// <see cref="KeepFrames"/> frames is released, and when the cache is full the values not asked
/// for in the current frame go first. Values asked for in the current frame are never released.
/// </summary>
internal sealed class FrameAgedCache<TKey, TValue> : IDisposable where TKey : notnull
{
    private readonly Dictionary<TKey, (TValue Value, long LastUsed)> _entries = new();
    private readonly List<TKey> _stale = new();
    private readonly Action<TValue> _release;
    private long _frame;

    public FrameAgedCache(int keepFrames, int capacity, Action<TValue> release)
    {
        KeepFrames = keepFrames;
        Capacity = capacity;
        _release = release;
    }

    public int KeepFrames { get; }
    public int Capacity { get; }
    public int Count => _entries.Count;

    public bool TryGet(TKey key, out TValue value)
    {
        ref var entry = ref CollectionsMarshal.GetValueRefOrNullRef(_entries, key);
        if (Unsafe.IsNullRef(ref entry))
        {
            value = default!;
            return false;
        }
        entry.LastUsed = _frame;
        value = entry.Value;
        return true;
    }

    /// <summary>Adds a value made this frame; a full cache first drops what this frame has not used.</summary>
    public void Add(TKey key, TValue value)
    {
        if (_entries.Count >= Capacity) Sweep(keepFrames: 0);
        if (_entries.Remove(key, out var old)) _release(old.Value);
        _entries[key] = (value, _frame);
    }

    /// <summary>Call once a frame after drawing.</summary>
    public void EndFrame()
    {
        _frame++;
        Sweep(KeepFrames);
    }

    private void Sweep(int keepFrames)
    {
        foreach (var (key, entry) in _entries)
            if (_frame - entry.LastUsed > keepFrames) _stale.Add(key);
        foreach (var key in _stale)
        {
            _release(_entries[key].Value);
            _entries.Remove(key);
        }
        _stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in _entries.Values) _release(entry.Value);
        _entries.Clear();
    }
}

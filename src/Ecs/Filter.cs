using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MergeLine.Ecs;

/// <summary>
/// The entities that hold every included component and not the excluded one, in the order they
/// started to match (a leaver's place is taken by the last entity). A filter's definition is its
/// type; get it from <see cref="World.GetFilter{TFilter}"/> or by injection.
/// </summary>
public abstract class Filter
{
    private const int InitialCapacity = 64;

    private World? _world;
    private int[] _indices = new int[InitialCapacity];
    private int[] _gens = new int[InitialCapacity];
    private protected int _count;

    // Per position, <width> ints: where the position's run ends, then where each included
    // component's value lies in its pool's value array, in bytes (slot times value size), so a
    // walk reads a value without going through the pools' sparse arrays or scaling an index.
    // A run is a stretch of positions whose values lie back to back in every included pool: a
    // walk steps from one row's values to the next without reading these. The runs are found
    // again by the first walk after the layout changed; while a walk is in progress after a
    // position's places changed, every run is a single row.
    private protected int[] _places = [];
    private int _stride;
    private int _width;
    private int[] _sizes = [];
    private bool _runsDirty = true;
    private bool _singleRows;

    // Per live row walk, the end of its current run: the walk steps to the next row's values
    // while its position is below it, with one compare a row. Each live walk has its own, so
    // walks that nest or take turns never read each other's; a pool that replaces its value
    // array or a position whose places change sets them all to 0, which sends every walk back
    // to its offsets.
    private const int MaxRowWalks = 16;
    private RunLimits _runLimits;
    private int _runLimitsInUse; // bit k: limit k belongs to a live row walk

    [InlineArray(MaxRowWalks)]
    private struct RunLimits
    {
        private int _first;
    }

    // Entity index -> position + 1; 0 = not a member.
    private int[] _positions = [];

    private int _locks;
    private PendingChange[] _pending = [];
    private int _pendingCount;

    private readonly record struct PendingChange(int Index, int Gen, bool Enters);

    private protected Filter() { }

    public World World => _world ?? throw new InvalidOperationException("This filter was not made by a world.");

    public int Count => _count;

    public bool IsEmpty => _count == 0;

    internal ComponentPool[] Included { get; private set; } = [];

    internal ComponentPool? Excluded { get; private set; }

    internal bool IsLocked => _locks > 0;

    public Entity GetEntity(int i)
    {
        CheckPosition(i);
        return new Entity(_indices[i], _gens[i], _world!);
    }

    public Enumerator GetEnumerator() => new(this);

    internal void Bind(World world)
    {
        _world = world;
        Included = BindIncluded(world);
        Excluded = BindExcluded(world);
        _stride = Included.Length;
        _sizes = Array.ConvertAll(Included, pool => pool.Size);
        _width = _stride + 1;
        _places = new int[InitialCapacity * _width];
    }

    private protected abstract ComponentPool[] BindIncluded(World world);

    private protected virtual ComponentPool? BindExcluded(World world) => null;

    /// <summary>Re-reads the value arrays of the included pools after one of them grew.</summary>
    internal void RefreshArrays()
    {
        ReadArrays();
        _runLimits = default;
    }

    private protected abstract void ReadArrays();

    internal bool HasIncluded(int index)
    {
        foreach (var pool in Included)
        {
            if (!pool.Has(index))
            {
                return false;
            }
        }

        return true;
    }

    internal bool Matches(int index) => HasIncluded(index) && (Excluded is null || !Excluded.Has(index));

    internal void Enter(int index, int gen)
    {
        if (_locks > 0)
        {
            Queue(new PendingChange(index, gen, Enters: true));
        }
        else
        {
            Append(index, gen);
        }
    }

    internal void Leave(int index)
    {
        if (_locks > 0)
        {
            Queue(new PendingChange(index, 0, Enters: false));
        }
        else
        {
            RemoveMember(index);
        }
    }

    /// <summary>
    /// While locked, an entity keeps its position after losing or re-gaining an included
    /// component; point that position at the entity's current slot (0, the scratch value, once
    /// it is gone) so it never reads a slot that another entity may take over.
    /// </summary>
    internal void Retarget(int index, int gen, ComponentPool pool, int slot)
    {
        if (index >= _positions.Length || _positions[index] == 0)
        {
            return;
        }

        int at = _positions[index] - 1;
        if (_gens[at] != gen)
        {
            return;
        }

        for (int k = 0; k < _stride; k++)
        {
            if (ReferenceEquals(Included[k], pool))
            {
                _places[at * _width + 1 + k] = slot * pool.Size;
            }
        }

        // Only walks see this (the filter is locked), and they may be anywhere in their runs.
        if (!_singleRows)
        {
            for (int p = 0; p < _count; p++)
            {
                _places[p * _width] = p + 1;
            }

            _singleRows = true;
        }

        _runsDirty = true;
        _runLimits = default;
    }

    /// <summary>
    /// Finds where each position's run ends: a position continues the one before it when every
    /// included value is the next one in its pool.
    /// </summary>
    private void FindRuns()
    {
        int end = _count;
        for (int p = _count - 1; p > 0; p--)
        {
            _places[p * _width] = end;
            if (!Continues(p))
            {
                end = p;
            }
        }

        if (_count > 0)
        {
            _places[0] = end;
        }

        _runsDirty = false;
        _singleRows = false;
    }

    private bool Continues(int at)
    {
        int here = at * _width + 1;
        for (int k = 0; k < _stride; k++)
        {
            if (_places[here + k] != _places[here - _width + k] + _sizes[k])
            {
                return false;
            }
        }

        return true;
    }

    private protected void CheckPosition(int i)
    {
        if ((uint)i >= (uint)_count)
        {
            ThrowPosition(i);
        }
    }

    private protected void ThrowPosition(int i) =>
        throw new ArgumentOutOfRangeException(nameof(i), i, $"The filter holds {_count} entities.");

    // No check on the value array: every offset a position holds lies inside its pool's array,
    // which only grows, and the filter takes the new array whenever it does.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected static ref T ValueAt<T>(T[] values, int[] offsets, int at) =>
        ref Unsafe.AddByteOffset(ref MemoryMarshal.GetArrayDataReference(values), (nuint)(uint)offsets[at]);

    /// <summary>
    /// Locks the filter for a walk that keeps addresses, finding its runs first if they changed.
    /// The places are not replaced while the filter is locked (members only move when the queue
    /// is applied); a pool that grows or a position whose places change sets the run limits to 0.
    /// </summary>
    private protected void BeginWalk()
    {
        Lock();
        if (_runsDirty)
        {
            FindRuns();
        }
    }

    /// <summary>
    /// Begins a row walk: locks the filter and hands the walk a run limit of its own, set to 0
    /// so that its first row takes its values from the offsets.
    /// </summary>
    private protected ref int BeginRowWalk(out int limit)
    {
        if (_runLimitsInUse == (1 << MaxRowWalks) - 1)
        {
            throw new InvalidOperationException($"A filter can be walked by rows at most {MaxRowWalks} times at once.");
        }

        BeginWalk();
        limit = BitOperations.TrailingZeroCount(~_runLimitsInUse);
        _runLimitsInUse |= 1 << limit;
        _runLimits[limit] = 0;
        return ref _runLimits[limit];
    }

    /// <summary>A row walk's end: gives its run limit back, then unlocks once.</summary>
    private protected static void EndRowWalk<TFilter>(ref TFilter? filter, int limit) where TFilter : Filter
    {
        if (filter is { } held)
        {
            held._runLimitsInUse &= ~(1 << limit);
        }

        EndWalk(ref filter);
    }

    /// <summary>
    /// Where position <paramref name="i"/>'s run end and offsets are, <paramref name="width"/>
    /// being the included count plus one; no check, for walks below their count.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected ref int PlacesOf(int i, int width) =>
        ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(_places), (nint)(uint)i * width);

    /// <summary>A walk's end: unlocks the filter the walk holds, once (a second Dispose does nothing).</summary>
    private protected static void EndWalk<TFilter>(ref TFilter? filter) where TFilter : Filter
    {
        var held = filter;
        if (held is null) return;
        filter = null;
        held.Unlock();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private protected static ref T DataOf<T>(T[] values) => ref MemoryMarshal.GetArrayDataReference(values);

    private void Queue(PendingChange change)
    {
        if (_pendingCount == _pending.Length)
        {
            Array.Resize(ref _pending, Math.Max(16, _pending.Length * 2));
        }

        _pending[_pendingCount++] = change;
    }

    private void Lock()
    {
        if (_locks++ == 0)
        {
            foreach (var pool in Included)
            {
                pool.ReaderLocked();
            }
        }
    }

    private void Unlock()
    {
        if (--_locks > 0)
        {
            return;
        }

        foreach (var pool in Included)
        {
            pool.ReaderUnlocked();
        }

        if (_pendingCount == 0)
        {
            return;
        }

        // Changes alternate per entity (enter, leave, enter...), so replaying them in order
        // is always valid; the membership checks only guard against a broken queue.
        for (int k = 0; k < _pendingCount; k++)
        {
            var change = _pending[k];
            bool member = change.Index < _positions.Length && _positions[change.Index] != 0;
            if (change.Enters && !member)
            {
                Append(change.Index, change.Gen);
            }
            else if (!change.Enters && member)
            {
                RemoveMember(change.Index);
            }
        }

        _pendingCount = 0;
    }

    private void Append(int index, int gen)
    {
        if (_count == _indices.Length)
        {
            Array.Resize(ref _indices, _count * 2);
            Array.Resize(ref _gens, _count * 2);
            Array.Resize(ref _places, _count * 2 * _width);
        }

        if (index >= _positions.Length)
        {
            Array.Resize(ref _positions, Math.Max(index + 1, Math.Max(InitialCapacity, _positions.Length * 2)));
        }

        int at = _count++;
        _indices[at] = index;
        _gens[at] = gen;
        for (int k = 0; k < _stride; k++)
        {
            var pool = Included[k];
            var sparse = pool.Sparse;
            _places[at * _width + 1 + k] = (index < sparse.Length ? sparse[index] : 0) * pool.Size;
        }

        _positions[index] = at + 1;

        // A position that starts a run of its own keeps the runs found so far; one that
        // continues the last run would move that run's end in every position before it.
        if (at == 0 || !Continues(at))
        {
            _places[at * _width] = at + 1;
        }
        else
        {
            _runsDirty = true;
        }
    }

    private void RemoveMember(int index)
    {
        int at = _positions[index] - 1;
        _positions[index] = 0;
        int last = --_count;
        if (at != last)
        {
            int moved = _indices[last];
            _indices[at] = moved;
            _gens[at] = _gens[last];
            Array.Copy(_places, last * _width, _places, at * _width, _width);
            _positions[moved] = at + 1;
        }

        _runsDirty = true;
    }

    /// <summary>
    /// Walks positions 0..Count-1 as counted at the start. The filter stays locked until
    /// <see cref="Dispose"/>: entities that start or stop matching meanwhile are queued and
    /// applied in order then, which foreach guarantees even when the body throws.
    /// </summary>
    public struct Enumerator : IDisposable
    {
        private Filter? _filter;
        private readonly int _count;
        private int _i;

        internal Enumerator(Filter filter)
        {
            _filter = filter;
            _count = filter._count;
            _i = -1;
            filter.Lock();
        }

        public readonly int Current => _i;

        public bool MoveNext() => ++_i < _count;

        public void Dispose() => EndWalk(ref _filter);
    }
}

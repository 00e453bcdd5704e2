using System.Runtime.CompilerServices;

namespace MergeLine.Ecs;

internal abstract class ComponentPool
{
    // Entity index -> slot in the value array; 0 means "no component". Never shrinks, so an
    // index that once held the component always stays inside it.
    internal int[] Sparse = [];

    protected ComponentPool(int id, int size)
    {
        Id = id;
        Size = size;
    }

    internal int Id { get; }

    /// <summary>Bytes per value: filters keep a value's place as its slot times this.</summary>
    internal int Size { get; }

    internal bool Has(int index) => (uint)index < (uint)Sparse.Length && Sparse[index] != 0;

    // Filters that read this pool's value array directly; told when it is replaced.
    private protected Filter[] _readers = [];

    internal void AddReader(Filter filter) => _readers = [.. _readers, filter];

    // Filters over this pool that are being walked. While there are any, freed slots are held
    // back, so a reference a walk took to a value its entity then lost never reaches a value
    // that another entity was given in the meantime.
    private int _lockedReaders;

    internal void ReaderLocked() => _lockedReaders++;

    internal void ReaderUnlocked()
    {
        if (--_lockedReaders == 0)
        {
            ReleaseHeldSlots();
        }
    }

    private protected bool HoldsFreedSlots => _lockedReaders > 0;

    private protected abstract void ReleaseHeldSlots();

    internal abstract void Add(int index, int entityCapacity);

    internal abstract void Remove(int index);
}

// Slot 0 is a scratch value: a filter position whose entity lost the component during a walk
// reads it instead of another entity's data. Freed slots are reused (once no walk over the pool
// is in progress), and a value never moves while its entity holds it (filters rely on that), so
// a ref stays good until the pool grows.
internal sealed class ComponentPool<T> : ComponentPool where T : struct
{
    private const int InitialSlots = 64;

    internal T[] Dense = new T[InitialSlots];
    private int _nextSlot = 1;
    private int[] _freeSlots = new int[InitialSlots]; // grows with Dense, so Remove never allocates
    private int _freeCount;
    private int[] _heldSlots = new int[InitialSlots]; // likewise
    private int _heldCount;

    internal ComponentPool(int id) : base(id, Unsafe.SizeOf<T>()) { }

    internal override void Add(int index, int entityCapacity)
    {
        if (index >= Sparse.Length)
        {
            Array.Resize(ref Sparse, Math.Max(index + 1, Math.Max(entityCapacity, Sparse.Length * 2)));
        }

        int slot;
        if (_freeCount > 0)
        {
            slot = _freeSlots[--_freeCount];
        }
        else
        {
            if (_nextSlot == Dense.Length)
            {
                if ((long)Dense.Length * 2 * Size > int.MaxValue)
                {
                    throw new InvalidOperationException(
                        $"The {typeof(T).Name} values would pass 2 GB; filters address them with 32-bit offsets.");
                }

                Array.Resize(ref Dense, Dense.Length * 2);
                Array.Resize(ref _freeSlots, Dense.Length);
                Array.Resize(ref _heldSlots, Dense.Length);
                foreach (var reader in _readers)
                {
                    reader.RefreshArrays();
                }
            }

            slot = _nextSlot++;
        }

        Dense[slot] = default;
        Sparse[index] = slot;
    }

    internal override void Remove(int index)
    {
        int slot = Sparse[index];
        Sparse[index] = 0;
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
        {
            // Let the collector have whatever the component pointed at.
            Dense[slot] = default;
        }

        if (HoldsFreedSlots)
        {
            _heldSlots[_heldCount++] = slot;
        }
        else
        {
            _freeSlots[_freeCount++] = slot;
        }
    }

    private protected override void ReleaseHeldSlots()
    {
        Array.Copy(_heldSlots, 0, _freeSlots, _freeCount, _heldCount);
        _freeCount += _heldCount;
        _heldCount = 0;
    }
}

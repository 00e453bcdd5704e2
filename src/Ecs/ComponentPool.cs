using System.Runtime.CompilerServices;

namespace MergeLine.Ecs;

internal abstract class ComponentPool
{
    // Entity index -> slot in the value array; 0 means "no component". Never shrinks, so an
    // index that once held the component always stays inside it.
    internal int[] Sparse = [];

    protected ComponentPool(int id) => Id = id;

    internal int Id { get; }

    internal bool Has(int index) => (uint)index < (uint)Sparse.Length && Sparse[index] != 0;

    // Filters that read this pool's value array directly; told when it is replaced.
    private protected Filter[] _readers = [];

    internal void AddReader(Filter filter) => _readers = [.. _readers, filter];

    internal abstract void Add(int index, int entityCapacity);

    internal abstract void Remove(int index);
}

// Slot 0 is a scratch value: a filter position whose entity lost the component during a walk
// reads it instead of another entity's data. Freed slots are reused, and a value never moves
// while its entity holds it (filters rely on that), so a ref stays good until the pool grows.
internal sealed class ComponentPool<T> : ComponentPool where T : struct
{
    private const int InitialSlots = 64;

    internal T[] Dense = new T[InitialSlots];
    private int _nextSlot = 1;
    private int[] _freeSlots = new int[InitialSlots]; // grows with Dense, so Remove never allocates
    private int _freeCount;

    internal ComponentPool(int id) : base(id) { }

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
                Array.Resize(ref Dense, Dense.Length * 2);
                Array.Resize(ref _freeSlots, Dense.Length);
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

        _freeSlots[_freeCount++] = slot;
    }
}

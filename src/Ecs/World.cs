/*
 * Keeps entities as generation-stamped records whose indices are reused, and keeps every filter in
 * step as components come and go. Component ids index three parallel arrays: the pools, the
 * filters that include a component and the filters that exclude it. Get adds a missing component
 * through AddComponent; Del and both destroy paths go through RemoveComponent, and Recycle then
 * frees the index. These paths rely on strict ordering, because filters are asked whether they
 * match at a moment when the pool is known to hold, or no longer hold, the component.
 */
using System.Runtime.CompilerServices;

namespace MergeLine.Ecs;

/// <summary>
/// Owns entities, their component pools and the filters over them. Single-threaded: everything
/// runs on the game's main thread.
/// </summary>
public sealed class World
{
    private const int DefaultEntityCapacity = 256;
    private const int InitialComponentListLength = 4;

    // Gen > 0: the entity of that generation is alive. Gen < 0: the index is free and its next
    // entity gets -Gen. No handle carries a negative generation, so a free index never matches.
    private struct EntityRecord
    {
        public int Gen;
        public int ComponentCount;
        public int[]? Components; // component ids in the order they were added
    }

    /// <summary>
    /// Records from _indicesUsed upwards have never been handed out and still have Gen 0.
    /// </summary>
    private EntityRecord[] _entities = new EntityRecord[DefaultEntityCapacity];
    private int _indicesUsed;
    private int[] _freeIndices = new int[DefaultEntityCapacity];
    private int _freeCount;

    private ComponentPool?[] _pools = new ComponentPool?[32];
    /// <summary>
    /// Both filter tables have the same length as _pools and hold empty arrays, not null, so the
    /// loops over them need no check.
    /// </summary>
    private Filter[][] _includedBy = new Filter[32][];
    private Filter[][] _excludedBy = new Filter[32][];
    private readonly Dictionary<Type, Filter> _filters = new();

    public World()
    {
        Array.Fill(_includedBy, []);
        Array.Fill(_excludedBy, []);
    }

    public bool IsDestroyed { get; private set; }

    public int EntityCount { get; private set; }

    public Entity NewEntity()
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException("The world is destroyed; it cannot make new entities.");
        }

        int index;
        int gen;
        if (_freeCount > 0)
        {
            // Last freed, first reused. An index freed at generation 1 holds -2, so its next
            // entity gets generation 2 and handles of generation 1 stay dead.
            index = _freeIndices[--_freeCount];
            gen = -_entities[index].Gen;
        }
        else
        {
            if (_indicesUsed == _entities.Length)
            {
                // The free list grows with the records so that destroying never allocates.
                Array.Resize(ref _entities, _entities.Length * 2);
                Array.Resize(ref _freeIndices, _entities.Length);
            }

            index = _indicesUsed++;
            gen = 1;
        }

        _entities[index].Gen = gen;
        EntityCount++;
        return new Entity(index, gen, this);
    }

    /// <summary>
    /// The unsigned comparison rejects negative indices as well as those past the used range, so
    /// the record is read only for an index that was handed out.
    /// </summary>
    public bool IsAlive(Entity e) =>
        ReferenceEquals(e.World, this)
        && !IsDestroyed
        && (uint)e.Index < (uint)_indicesUsed
        && _entities[e.Index].Gen == e.Gen;

    /// <summary>
    /// Never reports a missing component: it adds one and returns a reference into the pool's dense
    /// array. Throws when the handle is not alive.
    /// </summary>
    public ref T Get<T>(Entity e) where T : struct
    {
        EnsureAlive(e);
        var pool = PoolOf<T>();
        // Slot 0 means the entity lacks the component. An index beyond the sparse array counts as
        // lacking it too.
        int slot = (uint)e.Index < (uint)pool.Sparse.Length ? pool.Sparse[e.Index] : 0;
        if (slot == 0)
        {
            AddComponent(pool, e.Index);
            slot = pool.Sparse[e.Index];
        }

        return ref pool.Dense[slot];
    }

    public bool Has<T>(Entity e) where T : struct =>
        IsAlive(e) && ExistingPool(ComponentType<T>.Id) is { } pool && pool.Has(e.Index);

    /// <summary>
    /// Does nothing when the handle is dead or the component is missing, and does not create a pool
    /// just to find that out.
    /// </summary>
    public void Del<T>(Entity e) where T : struct
    {
        if (!IsAlive(e) || ExistingPool(ComponentType<T>.Id) is not { } pool || !pool.Has(e.Index))
        {
            return;
        }

        ref var record = ref _entities[e.Index];
        var ids = record.Components!;
        // The search runs backwards from the last live entry, so stale ids beyond ComponentCount
        // are not seen. With ids 3, 5, 7 and 5 deleted, at is 1, one id moves down and the list
        // becomes 3, 7 with a count of 2.
        int at = Array.LastIndexOf(ids, pool.Id, record.ComponentCount - 1);
        Array.Copy(ids, at + 1, ids, at, record.ComponentCount - at - 1);
        record.ComponentCount--;
        RemoveComponent(pool, e.Index);

        // Losing its last component destroys the entity, whereas one fresh from NewEntity is alive
        // with none.
        if (record.ComponentCount == 0)
        {
            Recycle(e.Index);
        }
    }

    /// <summary>Deletes the components newest first, then frees the index. No-op on a dead handle.</summary>
    public void DestroyEntity(Entity e)
    {
        if (IsAlive(e))
        {
            DestroyIndex(e.Index);
        }
    }

    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }

        for (int i = 0; i < _indicesUsed; i++)
        {
            if (_entities[i].Gen > 0)
            {
                DestroyIndex(i);
            }
        }

        // Set after the loop, so IsAlive goes by the generations alone while entities are being
        // torn down.
        IsDestroyed = true;
    }

    /// <summary>The world's one filter of that definition, made the first time it is asked for.</summary>
    public TFilter GetFilter<TFilter>() where TFilter : Filter
    {
        // Systems ask on every run: by a number per definition, not a dictionary lookup by type.
        int id = FilterSlot<TFilter>.Id;
        var known = _filtersBySlot;
        // The unchecked cast holds because a slot is only ever filled with a filter of the type
        // that owns its id.
        if ((uint)id < (uint)known.Length && known[id] is { } filter) return Unsafe.As<TFilter>(filter);
        var made = (TFilter)GetFilter(typeof(TFilter));
        if (id >= _filtersBySlot.Length) Array.Resize(ref _filtersBySlot, Math.Max(id + 1, _filtersBySlot.Length * 2));
        _filtersBySlot[id] = made;
        return made;
    }

    private Filter?[] _filtersBySlot = new Filter?[16];
    /// <summary>
    /// Starts at -1 so that the first increment gives id 0. The count is shared by all worlds, so
    /// one world's array can have gaps.
    /// </summary>
    private static int _filterSlots = -1;

    private static class FilterSlot<TFilter> where TFilter : Filter
    {
        public static readonly int Id = Interlocked.Increment(ref _filterSlots);
    }

    public Filter GetFilter(Type filterType)
    {
        ArgumentNullException.ThrowIfNull(filterType);
        if (_filters.TryGetValue(filterType, out var existing))
        {
            return existing;
        }

        // An open generic such as typeof(Filter<>) is refused here, since it cannot be
        // instantiated.
        if (!typeof(Filter).IsAssignableFrom(filterType) || filterType.IsAbstract || filterType.ContainsGenericParameters)
        {
            throw new ArgumentException(
                $"{filterType} is not a filter definition; use Filter<T1..T3> or its Exclude<TX>.", nameof(filterType));
        }

        Filter filter;
        try
        {
            filter = (Filter)Activator.CreateInstance(filterType, nonPublic: true)!;
        }
        catch (MissingMethodException e)
        {
            throw new ArgumentException($"{filterType} needs a parameterless constructor.", nameof(filterType), e);
        }

        filter.Bind(this);
        // Runs before the filter is put in any table, so a refused definition is not left
        // receiving updates.
        foreach (var pool in filter.Included)
        {
            if (ReferenceEquals(pool, filter.Excluded))
            {
                throw new ArgumentException(
                    $"{filterType} both includes and excludes the same component, so it could never match.",
                    nameof(filterType));
            }
        }

        foreach (var pool in filter.Included)
        {
            // A component listed twice must register the filter once, or one added component would
            // make it enter the same entity twice.
            if (Array.IndexOf(_includedBy[pool.Id], filter) < 0)
            {
                // Builds a new array instead of changing the old one, so a loop already walking
                // the old array is undisturbed.
                _includedBy[pool.Id] = [.. _includedBy[pool.Id], filter];
                pool.AddReader(filter);
            }
        }

        filter.RefreshArrays();

        if (filter.Excluded is { } excluded)
        {
            _excludedBy[excluded.Id] = [.. _excludedBy[excluded.Id], filter];
        }

        // A filter made after its entities has no record of when each started to match; index
        // order is the closest stable answer.
        for (int i = 0; i < _indicesUsed; i++)
        {
            if (_entities[i].Gen > 0 && filter.Matches(i))
            {
                filter.Enter(i, _entities[i].Gen);
            }
        }

        _filters.Add(filterType, filter);
        return filter;
    }

    internal ComponentPool<T> PoolOf<T>() where T : struct
    {
        int id = ComponentType<T>.Id;
        if (id < _pools.Length && _pools[id] is { } pool)
        {
            return Unsafe.As<ComponentPool<T>>(pool);
        }

        return CreatePool<T>(id);
    }

    private ComponentPool<T> CreatePool<T>(int id) where T : struct
    {
        if (id >= _pools.Length)
        {
            // At least doubles, but jumps straight to a large id: from 32, id 32 gives 64 and id
            // 200 gives 201.
            int length = Math.Max(id + 1, _pools.Length * 2);
            int old = _pools.Length;
            Array.Resize(ref _pools, length);
            Array.Resize(ref _includedBy, length);
            Array.Resize(ref _excludedBy, length);
            Array.Fill(_includedBy, [], old, length - old);
            Array.Fill(_excludedBy, [], old, length - old);
        }

        var pool = new ComponentPool<T>(id);
        _pools[id] = pool;
        return pool;
    }

    private ComponentPool? ExistingPool(int id) => id < _pools.Length ? _pools[id] : null;

    private void EnsureAlive(Entity e)
    {
        if (!IsAlive(e))
        {
            ThrowNotAlive(e);
        }
    }

    private void ThrowNotAlive(Entity e)
    {
        string why = e.IsNull ? "it is the empty handle"
            : !ReferenceEquals(e.World, this) ? "it belongs to another world"
            : IsDestroyed ? "its world is destroyed"
            : "it was destroyed";
        throw new InvalidOperationException($"{e} is not alive: {why}.");
    }

    private void AddComponent(ComponentPool pool, int index)
    {
        // The pool comes first: the filter checks and the slot passed to Retarget below depend on
        // the component being present.
        pool.Add(index, _entities.Length);

        ref var record = ref _entities[index];
        record.Components ??= new int[InitialComponentListLength];
        if (record.ComponentCount == record.Components.Length)
        {
            Array.Resize(ref record.Components, record.Components.Length * 2);
        }

        record.Components[record.ComponentCount++] = pool.Id;

        int gen = record.Gen;
        foreach (var filter in _includedBy[pool.Id])
        {
            // The entity lacked this component until now, so a filter that includes it and matches
            // is matching for the first time.
            if (filter.Matches(index))
            {
                filter.Enter(index, gen);
            }

            if (filter.IsLocked)
            {
                filter.Retarget(index, gen, pool, pool.Sparse[index]);
            }
        }

        foreach (var filter in _excludedBy[pool.Id])
        {
            // Asks about the included components only, because the excluded one is now present. If
            // they are all there, the entity was in this filter until this moment and has to
            // leave.
            if (filter.HasIncluded(index))
            {
                filter.Leave(index);
            }
        }
    }

    // Filters and the pool only; the entity's own component list is the caller's business.
    private void RemoveComponent(ComponentPool pool, int index)
    {
        int gen = _entities[index].Gen;
        foreach (var filter in _includedBy[pool.Id])
        {
            // Asked while the pool still holds the component, so a match means the entity is in
            // the filter now.
            if (filter.Matches(index))
            {
                filter.Leave(index);
            }

            if (filter.IsLocked)
            {
                // Slot 0 tells the locked filter that the component is gone.
                filter.Retarget(index, gen, pool, 0);
            }
        }

        pool.Remove(index);

        foreach (var filter in _excludedBy[pool.Id])
        {
            // Only after the removal can a filter that excludes this component match, so these
            // entries are new.
            if (filter.Matches(index))
            {
                filter.Enter(index, gen);
            }
        }
    }

    private void DestroyIndex(int index)
    {
        ref var record = ref _entities[index];
        // The entity can enter a filter briefly on the way down. With A added before X, removing X
        // enters a filter that includes A and excludes X, and removing A then leaves it.
        while (record.ComponentCount > 0)
        {
            int id = record.Components![--record.ComponentCount];
            RemoveComponent(_pools[id]!, index);
        }

        Recycle(index);
    }

    private void Recycle(int index)
    {
        ref var record = ref _entities[index];
        // Stores the next generation negated: 1 becomes -2. At int.MaxValue adding one would
        // overflow, so the count starts over and the next entity gets 1.
        record.Gen = record.Gen == int.MaxValue ? -1 : -(record.Gen + 1);
        _freeIndices[_freeCount++] = index;
        EntityCount--;
    }
}

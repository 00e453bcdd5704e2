using System.Runtime.CompilerServices;

namespace MergeLine.Ecs;

public class Filter<T1> : Filter where T1 : struct
{
    private ComponentPool<T1> _pool1 = null!;
    private T1[] _values1 = [];

    protected Filter() { }

    private protected override ComponentPool[] BindIncluded(World world)
    {
        _pool1 = world.PoolOf<T1>();
        return [_pool1];
    }

    private protected override void ReadArrays()
    {
        _values1 = _pool1.Dense;
    }

    public ref T1 Get1(int i)
    {
        if ((uint)i >= (uint)_count)
        {
            ThrowPosition(i);
        }

        return ref ValueAt(_values1, _slots, i);
    }

    /// <summary>
    /// Walks the positions as <c>foreach (var row in filter.Rows())</c>, handing each row's
    /// components by reference; the filter is locked exactly as for <c>foreach (int i in filter)</c>.
    /// </summary>
    public RowWalk Rows() => new(this);

    /// <summary>What <see cref="Rows"/> returns: nothing is locked until foreach starts the walk.</summary>
    public readonly ref struct RowWalk
    {
        private readonly Filter<T1> _filter;

        internal RowWalk(Filter<T1> filter) => _filter = filter;

        public RowEnumerator GetEnumerator() => new(_filter);
    }

    /// <summary>
    /// One position of a row walk. Its components are read where the position points now, so
    /// they follow the entity through deletes and re-adds as <c>GetN(i)</c> does; after adding an
    /// included type to another entity (which may grow that type's pool) take them again with
    /// <c>GetN(row.Position)</c>.
    /// </summary>
    public readonly ref struct Row
    {
        private readonly ref int _slot;
        private readonly ref T1 _values1;
        private readonly Filter<T1> _filter;

        internal Row(Filter<T1> filter, int position, ref int slot, ref T1 values1)
        {
            _filter = filter;
            Position = position;
            _slot = ref slot;
            _values1 = ref values1;
        }

        public int Position { get; }

        public Entity Entity => _filter.GetEntity(Position);

        public ref T1 Get1() => ref Unsafe.Add(ref _values1, (nuint)(uint)_slot);
    }

    public ref struct RowEnumerator
    {
        private Filter<T1>? _filter;
        private ref int _slot;
        private ref T1 _values1;
        private readonly int _count;
        private int _i;
        private int _arraysVersion;

        internal RowEnumerator(Filter<T1> filter)
        {
            _filter = filter;
            _count = filter._count;
            _i = -1;
            _arraysVersion = filter._arraysVersion;
            _values1 = ref DataOf(filter._values1);
            _slot = ref filter.BeginRowWalk();
        }

        public readonly Row Current => new(_filter!, _i, ref _slot, ref _values1);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            if (++_i >= _count)
            {
                return false;
            }

            _slot = ref Unsafe.Add(ref _slot, 1);
            var filter = _filter!;
            if (_arraysVersion != filter._arraysVersion)
            {
                // An included pool grew during the walk, so its values moved.
                _values1 = ref DataOf(filter._values1);
                _arraysVersion = filter._arraysVersion;
            }

            return true;
        }

        public void Dispose()
        {
            var filter = _filter;
            if (filter is not null)
            {
                _filter = null;
                filter.EndRowWalk();
            }
        }
    }

    /// <summary>The same filter, less the entities that hold <typeparamref name="TX"/>.</summary>
    public class Exclude<TX> : Filter<T1> where TX : struct
    {
        protected Exclude() { }

        private protected override ComponentPool? BindExcluded(World world) => world.PoolOf<TX>();
    }
}

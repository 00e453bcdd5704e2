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

        return ref ValueAt(_values1, _offsets, i);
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
    /// One position of a row walk: references to its components, taken when the walk reached it.
    /// They follow the rule of every reference (good while the entity holds the component and
    /// the pool has not grown); after changing the entity's included components in the body, or
    /// adding an included type to another entity, take them again with <c>GetN(row.Position)</c>.
    /// </summary>
    public readonly ref struct Row
    {
        private readonly ref T1 _c1;
        private readonly Filter<T1> _filter;

        internal Row(Filter<T1> filter, int position, ref T1 c1)
        {
            _filter = filter;
            Position = position;
            _c1 = ref c1;
        }

        public int Position { get; }

        public Entity Entity => _filter.GetEntity(Position);

        public ref T1 Get1() => ref _c1;
    }

    public ref struct RowEnumerator
    {
        private Filter<T1>? _filter;
        private ref int _firstOffset;
        private ref int _offset;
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
            _firstOffset = ref filter.BeginRowWalk();
        }

        public readonly Row Current =>
            new(_filter!, _i, ref Unsafe.AddByteOffset(ref _values1, (nuint)(uint)_offset));

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            if (++_i >= _count)
            {
                return false;
            }

            _offset = ref Unsafe.Add(ref _firstOffset, _i);
            var filter = _filter!;
            if (_arraysVersion != filter._arraysVersion)
            {
                // An included pool grew during the walk, so its values moved.
                _values1 = ref DataOf(filter._values1);
                _arraysVersion = filter._arraysVersion;
            }

            return true;
        }

        public void Dispose() => EndWalk(ref _filter);
    }

    /// <summary>The same filter, less the entities that hold <typeparamref name="TX"/>.</summary>
    public class Exclude<TX> : Filter<T1> where TX : struct
    {
        protected Exclude() { }

        private protected override ComponentPool? BindExcluded(World world) => world.PoolOf<TX>();
    }
}

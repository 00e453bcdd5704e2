using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MergeLine.Ecs;

public class Filter<T1, T2, T3> : Filter where T1 : struct where T2 : struct where T3 : struct
{
    private ComponentPool<T1> _pool1 = null!;
    private ComponentPool<T2> _pool2 = null!;
    private ComponentPool<T3> _pool3 = null!;
    private T1[] _values1 = [];
    private T2[] _values2 = [];
    private T3[] _values3 = [];

    protected Filter() { }

    private protected override ComponentPool[] BindIncluded(World world)
    {
        _pool1 = world.PoolOf<T1>();
        _pool2 = world.PoolOf<T2>();
        _pool3 = world.PoolOf<T3>();
        // The order must agree with the + 0, + 1 and + 2 in the getters.
        return [_pool1, _pool2, _pool3];
    }

    private protected override void ReadArrays()
    {
        _values1 = _pool1.Dense;
        _values2 = _pool2.Dense;
        _values3 = _pool3.Dense;
    }

    public ref T1 Get1(int i)
    {
        if ((uint)i >= (uint)_count)
        {
            ThrowPosition(i);
        }

        return ref ValueAt(_values1, _places, i * 4 + 1);
    }

    public ref T2 Get2(int i)
    {
        if ((uint)i >= (uint)_count)
        {
            ThrowPosition(i);
        }

        return ref ValueAt(_values2, _places, i * 4 + 2);
    }

    public ref T3 Get3(int i)
    {
        if ((uint)i >= (uint)_count)
        {
            ThrowPosition(i);
        }

        return ref ValueAt(_values3, _places, i * 4 + 3);
    }

    /// <summary>
    /// Walks the positions as <c>foreach (var row in filter.Rows())</c>, handing each row's
    /// components by reference; the filter is locked exactly as for <c>foreach (int i in filter)</c>.
    /// </summary>
    public RowWalk Rows() => new(this);

    /// <summary>What <see cref="Rows"/> returns: nothing is locked until foreach starts the walk.</summary>
    public readonly ref struct RowWalk
    {
        private readonly Filter<T1, T2, T3> _filter;

        internal RowWalk(Filter<T1, T2, T3> filter) => _filter = filter;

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
        private readonly ref T2 _c2;
        private readonly ref T3 _c3;
        private readonly Filter<T1, T2, T3> _filter;

        internal Row(Filter<T1, T2, T3> filter, int position, ref T1 c1, ref T2 c2, ref T3 c3)
        {
            _filter = filter;
            Position = position;
            _c1 = ref c1;
            _c2 = ref c2;
            _c3 = ref c3;
        }

        public int Position { get; }

        public Entity Entity => _filter.GetEntity(Position);

        public ref T1 Get1() => ref _c1;

        public ref T2 Get2() => ref _c2;

        public ref T3 Get3() => ref _c3;
    }

    public ref struct RowEnumerator
    {
        private Filter<T1, T2, T3>? _filter;
        private ref T1 _c1;
        private ref T2 _c2;
        private ref T3 _c3;
        private ref int _runLimit; // this walk's own, inside the filter
        private int _position;
        private readonly int _count;
        private readonly int _limit;

        internal RowEnumerator(Filter<T1, T2, T3> filter)
        {
            _runLimit = ref filter.BeginRowWalk(out _limit);
            _filter = filter;
            _count = filter._count;
            _position = -1;
            _c1 = ref DataOf(filter._values1);
            _c2 = ref DataOf(filter._values2);
            _c3 = ref DataOf(filter._values3);
        }

        public readonly Row Current => new(_filter!, _position, ref _c1, ref _c2, ref _c3);

        // The count tested first, as for one type (Filter<T1>). Three types' steps make the loop
        // pass 32 bytes whatever the shape; measured, this one keeps its speed wherever the method
        // lands, while testing the run limit alone (Filter<T1, T2>) ran 30-40% slower in half the
        // processes.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public bool MoveNext()
        {
            _position++;
            if (_position >= _count)
            {
                return false;
            }

            // At the end of a run this points just past the run's last values, at most just past
            // the array's end, and is taken again below.
            _c1 = ref Unsafe.Add(ref _c1, 1);
            _c2 = ref Unsafe.Add(ref _c2, 1);
            _c3 = ref Unsafe.Add(ref _c3, 1);
            if (_position < _runLimit)
            {
                return true;
            }

            // A run ended (or the layout changed, which sets the limit to 0): the next run's values
            // and end come from the places. Nothing is read ahead: with the next run's three places
            // kept too, the enumerator had too many fields for the JIT to keep in registers, and
            // every row went through memory (1.9x the hand loop, against 1.0x now).
            var filter = _filter!;
            ref int here = ref filter.PlacesOf(_position, 4);
            _c1 = ref Unsafe.AddByteOffset(ref DataOf(filter._values1), (nuint)(uint)Unsafe.Add(ref here, 1));
            _c2 = ref Unsafe.AddByteOffset(ref DataOf(filter._values2), (nuint)(uint)Unsafe.Add(ref here, 2));
            _c3 = ref Unsafe.AddByteOffset(ref DataOf(filter._values3), (nuint)(uint)Unsafe.Add(ref here, 3));
            _runLimit = here;
            return true;
        }

        public void Dispose() => EndRowWalk(ref _filter, _limit);
    }

    /// <summary>
    /// Walks the positions as <c>foreach (var run in filter.Runs())</c>, in runs: stretches of
    /// positions whose values lie back to back in every included pool, each handed over as spans
    /// to loop over. The filter is locked exactly as for <c>foreach (int i in filter)</c>.
    /// </summary>
    public RunWalk Runs() => new(this);

    /// <summary>What <see cref="Runs"/> returns: nothing is locked until foreach starts the walk.</summary>
    public readonly ref struct RunWalk
    {
        private readonly Filter<T1, T2, T3> _filter;

        internal RunWalk(Filter<T1, T2, T3> filter) => _filter = filter;

        public RunEnumerator GetEnumerator() => new(_filter);
    }

    /// <summary>
    /// Positions <see cref="Start"/> to <see cref="Start"/> + <see cref="Length"/> - 1 of a run
    /// walk, with spans over their values taken when the walk reached the run. A span follows the
    /// rule of every reference; after changing the included components of the run's entities in
    /// the body, or adding an included type to any entity, read them with <c>GetN(position)</c>.
    /// </summary>
    public readonly ref struct Run
    {
        internal Run(int start, Span<T1> span1, Span<T2> span2, Span<T3> span3)
        {
            Start = start;
            Span1 = span1;
            Span2 = span2;
            Span3 = span3;
        }

        /// <summary>The position of the run's first row.</summary>
        public int Start { get; }

        public int Length => Span1.Length;

        /// <summary>The run's T1 values, position by position.</summary>
        public Span<T1> Span1 { get; }

        /// <summary>The run's T2 values, position by position.</summary>
        public Span<T2> Span2 { get; }

        /// <summary>The run's T3 values, position by position.</summary>
        public Span<T3> Span3 { get; }
    }

    public ref struct RunEnumerator
    {
        private Filter<T1, T2, T3>? _filter;
        private readonly int _count;
        private int _start;
        private int _end;
        private Span<T1> _span1;
        private Span<T2> _span2;
        private Span<T3> _span3;

        internal RunEnumerator(Filter<T1, T2, T3> filter)
        {
            filter.BeginWalk();
            _filter = filter;
            _count = filter._count;
        }

        public readonly Run Current => new(_start, _span1, _span2, _span3);

        public bool MoveNext()
        {
            var filter = _filter!;
            if (_end >= _count)
            {
                return false;
            }

            _start = _end;
            ref int places = ref filter.PlacesOf(_start, 4);
            _end = places;
            int length = _end - _start;
            _span1 = MemoryMarshal.CreateSpan(ref Unsafe.AddByteOffset(ref DataOf(filter._values1), (nuint)(uint)Unsafe.Add(ref places, 1)), length);
            _span2 = MemoryMarshal.CreateSpan(ref Unsafe.AddByteOffset(ref DataOf(filter._values2), (nuint)(uint)Unsafe.Add(ref places, 2)), length);
            _span3 = MemoryMarshal.CreateSpan(ref Unsafe.AddByteOffset(ref DataOf(filter._values3), (nuint)(uint)Unsafe.Add(ref places, 3)), length);
            return true;
        }

        public void Dispose() => EndWalk(ref _filter);
    }

    /// <summary>The same filter, less the entities that hold <typeparamref name="TX"/>.</summary>
    public class Exclude<TX> : Filter<T1, T2, T3> where TX : struct
    {
        protected Exclude() { }

        private protected override ComponentPool? BindExcluded(World world) => world.PoolOf<TX>();
    }
}

/*
 * Matches entities that hold a T1, a T2 and a T3, and hands out references to their values by
 * filter position. Binding fetches the three pools from the world, and each getter checks the
 * position, then picks its own entry from that position's group of three.
 */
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

    internal override void RefreshArrays()
    {
        _values1 = _pool1.Dense;
        _values2 = _pool2.Dense;
        _values3 = _pool3.Dense;
    }

    public ref T1 Get1(int i)
    {
        // The cast turns a negative position into a huge number, so one comparison rejects both
        // ends.
        if ((uint)i >= (uint)_count)
        {
            ThrowPosition(i);
        }

        return ref ValueAt(_values1, _slots, i * 3);
    }

    public ref T2 Get2(int i)
    {
        if ((uint)i >= (uint)_count)
        {
            ThrowPosition(i);
        }

        return ref ValueAt(_values2, _slots, i * 3 + 1);
    }

    public ref T3 Get3(int i)
    {
        if ((uint)i >= (uint)_count)
        {
            ThrowPosition(i);
        }

        // Position 2 owns entries 6, 7 and 8; its T3 is at 8.
        return ref ValueAt(_values3, _slots, i * 3 + 2);
    }

    /// <summary>The same filter, less the entities that hold <typeparamref name="TX"/>.</summary>
    public class Exclude<TX> : Filter<T1, T2, T3> where TX : struct
    {
        protected Exclude() { }

        private protected override ComponentPool? BindExcluded(World world) => world.PoolOf<TX>();
    }
}

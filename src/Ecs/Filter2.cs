/*
 * Matches entities that hold both a T1 and a T2, and hands out references to their values by
 * filter position. Binding fetches the two pools from the world, and the getters check the
 * position before reading.
 */
namespace MergeLine.Ecs;

public class Filter<T1, T2> : Filter where T1 : struct where T2 : struct
{
    private ComponentPool<T1> _pool1 = null!;
    private ComponentPool<T2> _pool2 = null!;
    private T1[] _values1 = [];
    private T2[] _values2 = [];

    protected Filter() { }

    private protected override ComponentPool[] BindIncluded(World world)
    {
        _pool1 = world.PoolOf<T1>();
        _pool2 = world.PoolOf<T2>();
        // The getters rely on this order: T1 comes first in each position's pair, T2 second.
        return [_pool1, _pool2];
    }

    internal override void RefreshArrays()
    {
        _values1 = _pool1.Dense;
        _values2 = _pool2.Dense;
    }

    public ref T1 Get1(int i)
    {
        if ((uint)i >= (uint)_count)
        {
            ThrowPosition(i);
        }

        return ref ValueAt(_values1, _slots, i * 2);
    }

    public ref T2 Get2(int i)
    {
        if ((uint)i >= (uint)_count)
        {
            ThrowPosition(i);
        }

        // Two entries per position, so position 3 has its T1 at 6 and its T2 at 7.
        return ref ValueAt(_values2, _slots, i * 2 + 1);
    }

    /// <summary>The same filter, less the entities that hold <typeparamref name="TX"/>.</summary>
    public class Exclude<TX> : Filter<T1, T2> where TX : struct
    {
        protected Exclude() { }

        private protected override ComponentPool? BindExcluded(World world) => world.PoolOf<TX>();
    }
}

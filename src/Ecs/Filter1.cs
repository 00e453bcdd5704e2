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

    internal override void RefreshArrays()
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

    /// <summary>The same filter, less the entities that hold <typeparamref name="TX"/>.</summary>
    public class Exclude<TX> : Filter<T1> where TX : struct
    {
        protected Exclude() { }

        private protected override ComponentPool? BindExcluded(World world) => world.PoolOf<TX>();
    }
}

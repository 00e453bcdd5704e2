namespace MergeLine.Engine;

/// <summary>
/// Per-renderer material values (floats by property id). Applying a block to a renderer copies
/// its values, so one block can be filled and applied to many renderers in turn.
/// </summary>
public sealed class MaterialPropertyBlock
{
    private int[] _ids = new int[4];
    private float[] _values = new float[4];
    private int _count;

    public bool IsEmpty => _count == 0;

    /// <summary>How many properties the block holds.</summary>
    public int Count => _count;

    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);

    public void SetFloat(int id, float value)
    {
        int i = IndexOf(id);
        if (i >= 0)
        {
            _values[i] = value;
            return;
        }
        EnsureCapacity(_count + 1);
        _ids[_count] = id;
        _values[_count] = value;
        _count++;
    }

    /// <summary>The value, or 0 when the block does not hold the property.</summary>
    public float GetFloat(int id) => TryGetFloat(id, out var v) ? v : 0f;

    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));

    public bool HasFloat(int id) => IndexOf(id) >= 0;

    public bool TryGetFloat(int id, out float value)
    {
        int i = IndexOf(id);
        value = i >= 0 ? _values[i] : 0f;
        return i >= 0;
    }

    public void Clear() => _count = 0;

    /// <summary>Replaces this block's values with a copy of <paramref name="other"/>'s.</summary>
    internal void CopyFrom(MaterialPropertyBlock other)
    {
        if (ReferenceEquals(other, this)) return;
        EnsureCapacity(other._count);
        Array.Copy(other._ids, _ids, other._count);
        Array.Copy(other._values, _values, other._count);
        _count = other._count;
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < _count; i++)
            if (_ids[i] == id) return i;
        return -1;
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= _ids.Length) return;
        int size = Math.Max(needed, _ids.Length * 2);
        Array.Resize(ref _ids, size);
        Array.Resize(ref _values, size);
    }
}

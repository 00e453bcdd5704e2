using System.Text;

namespace MergeLine.Engine;

/// <summary>Names of material properties ("_Fill") turned into ids for <see cref="MaterialPropertyBlock"/>.</summary>
public static class Shader
{
    private static readonly Dictionary<int, string> Names = new();
    private static readonly object Gate = new();

    /// <summary>A stable id for a property name: the same in every run (32-bit FNV-1a of the UTF-8 bytes).</summary>
    public static int PropertyToID(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        uint hash = 2166136261;
        int max = Encoding.UTF8.GetMaxByteCount(name.Length);
        Span<byte> bytes = max <= 256 ? stackalloc byte[256] : new byte[max];
        int length = Encoding.UTF8.GetBytes(name, bytes);
        foreach (var b in bytes[..length]) hash = (hash ^ b) * 16777619;
        int id = unchecked((int)hash);

        // Two names sharing an id would silently drive each other's values; refuse that loudly.
        lock (Gate)
        {
            if (Names.TryGetValue(id, out var known))
            {
                if (!string.Equals(known, name, StringComparison.Ordinal))
                    throw new InvalidOperationException($"material property names '{known}' and '{name}' map to the same id {id}; rename one of them");
            }
            else Names[id] = name;
        }
        return id;
    }

    /// <summary>The name an id was made from, if <see cref="PropertyToID"/> has seen it (for diagnostics).</summary>
    public static string? PropertyName(int id)
    {
        lock (Gate) return Names.TryGetValue(id, out var name) ? name : null;
    }
}

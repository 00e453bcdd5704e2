using System.Reflection;

namespace MergeLine.Engine;

/// <summary>
/// Finds the CLR type behind a "$type" name in content files: the short name, or the full name.
/// The names come from the engine, from the assemblies the composition root (the executable, a
/// test host) registers at its start, and from any loaded assembly built on the engine.
/// </summary>
public static class TypeRegistry
{
    private static readonly object Gate = new();
    private static readonly HashSet<Assembly> Registered = new();
    private static Dictionary<string, List<Type>>? _byShortName;
    private static Dictionary<string, Type>? _byFullName;
    private static int _assemblyCount;

    /// <summary>
    /// Names the assemblies whose scripts content may name. The compiler drops references to
    /// assemblies a program's own code never touches, so the composition root names them here,
    /// in one place, instead of each entry point loading them its own way.
    /// </summary>
    public static void Register(params Assembly[] assemblies)
    {
        lock (Gate)
        {
            foreach (var a in assemblies)
                if (Registered.Add(a)) _byShortName = null;
        }
    }

    /// <summary>
    /// A null result comes with a problem text, and a found type with none. The full name goes
    /// first, so a type without a namespace is found by its plain name even when other types share
    /// that name.
    /// </summary>
    public static Type? Resolve(string name, out string? problem)
    {
        problem = null;
        lock (Gate)
        {
            EnsureScanned();
            if (_byFullName!.TryGetValue(name, out var full)) return full;
            if (_byShortName!.TryGetValue(name, out var list))
            {
                if (list.Count == 1) return list[0];
                problem = $"type name '{name}' is ambiguous ({string.Join(", ", list.Select(t => t.FullName))}); write the full name";
                return null;
            }
            // A new assembly may have been loaded since the last scan.
            if (AppDomain.CurrentDomain.GetAssemblies().Length != _assemblyCount)
            {
                // Clearing this table is what makes EnsureScanned run again. The scan updates the
                // count, so the repeated call rescans only if yet another assembly has loaded
                // meanwhile; the same thread may re-enter the lock.
                _byShortName = null;
                EnsureScanned();
                return Resolve(name, out problem);
            }
        }
        problem = $"unknown type '{name}'";
        return null;
    }

    private static void EnsureScanned()
    {
        if (_byShortName is not null) return;
        var engine = typeof(TypeRegistry).Assembly;
        var shortNames = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var fullNames = new Dictionary<string, Type>(StringComparer.Ordinal);
        var assemblies = AppDomain.CurrentDomain.GetAssemblies().Union(Registered).ToArray();
        _assemblyCount = assemblies.Length;
        foreach (var asm in assemblies)
        {
            if (asm != engine && !References(asm, engine)) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract && !t.IsSealed) continue;
                if (t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
                if (!t.IsPublic && !t.IsNestedPublic) continue;
                if (t.FullName is null) continue;
                fullNames[t.FullName] = t;
                var key = t.Name;
                if (!shortNames.TryGetValue(key, out var list)) shortNames[key] = list = new List<Type>(1);
                list.Add(t);
            }
        }
        _byShortName = shortNames;
        _byFullName = fullNames;
    }

    /// <summary>
    /// Looks at direct references only, compared by simple name without the version.
    /// </summary>
    private static bool References(Assembly asm, Assembly target)
    {
        var name = target.GetName().Name;
        foreach (var r in asm.GetReferencedAssemblies())
            if (r.Name == name) return true;
        return false;
    }

}

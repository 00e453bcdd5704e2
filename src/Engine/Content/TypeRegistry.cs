/*
 * Answers lookups from two name tables, built on first use by scanning the loaded assemblies. A
 * scan first loads what those assemblies reference, then lists the public, non-generic types of
 * the engine and of assemblies that reference it directly. Resolve tries the full name, then the
 * short one, and scans again only if the number of loaded assemblies has changed since. One lock
 * covers the tables and the count.
 */
using System.Reflection;

namespace MergeLine.Engine;

/// <summary>Finds the CLR type behind a "$type" name in content files: the short name, or the full name.</summary>
public static class TypeRegistry
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? _byShortName;
    private static Dictionary<string, Type>? _byFullName;
    private static int _assemblyCount;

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
        // Must come before the assembly list is taken, so that what it loads is both scanned and
        // counted.
        LoadReferencedAssemblies();
        var engine = typeof(TypeRegistry).Assembly;
        var shortNames = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var fullNames = new Dictionary<string, Type>(StringComparer.Ordinal);
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        _assemblyCount = assemblies.Length;
        foreach (var asm in assemblies)
        {
            if (asm != engine && !References(asm, engine)) continue;
            Type[] types;
            // When some types of an assembly fail to load, the ones that did load are still
            // listed.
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

    // Content names types from the game's assemblies, which may not be loaded yet when the
    // first file is read; pull in everything reachable from the assemblies already loaded.
    private static void LoadReferencedAssemblies()
    {
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies());
        while (queue.Count > 0)
        {
            var asm = queue.Dequeue();
            foreach (var r in asm.GetReferencedAssemblies())
            {
                if (r.Name is null || seen.Contains(r.Name)) continue;
                if (r.Name.StartsWith("System", StringComparison.Ordinal) || r.Name.StartsWith("Microsoft", StringComparison.Ordinal)
                    || r.Name == "netstandard" || r.Name == "mscorlib") continue;
                // Marked before loading, so an assembly that fails to load is tried only once per
                // scan.
                seen.Add(r.Name);
                try { queue.Enqueue(Assembly.Load(r)); }
                catch (Exception) { /* optional dependency that is not deployed: nothing of ours lives there */ }
            }
        }
    }
}

using System.Collections;

namespace MergeLine.Engine;

/// <summary>
/// Copies an object tree. References that point inside the copied tree are redirected to the
/// copies; references outside it (data assets, clips, other scene objects) are shared; plain
/// records held by value are copied deeply so that no two instances share mutable state.
/// </summary>
internal static class ObjectCloner
{
    public static GameObject Clone(GameObject original, out Dictionary<object, object> map, bool asTemplate = false)
    {
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneStructure(original, map, asTemplate);
        foreach (var (from, to) in map)
        {
            if (from is Component src && to is Component dst && src is not Transform)
            {
                CopyMembers(src, dst, map);
                dst.EnabledRaw = src.EnabledRaw;
                dst.EngineCloned(src);
            }
        }
        return copy;
    }

    private static GameObject CloneStructure(GameObject original, Dictionary<object, object> map, bool asTemplate)
    {
        var go = new GameObject(original.Name, runtime: null, isTemplate: asTemplate)
        {
            Tag = original.Tag,
            Layer = original.Layer,
        };
        go.SetActiveRaw(original.ActiveSelf);
        var t = original.Transform;
        go.Transform.SetLocalRaw(t.LocalPosition, t.LocalRotation, t.LocalScale);
        map[original] = go;
        map[original.Transform] = go.Transform;
        foreach (var c in original.Components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            go.AddComponentRaw(nc);
            map[c] = nc;
        }
        foreach (var child in original.Transform.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var cc = CloneStructure(child.GameObject, map, asTemplate);
            go.Transform.AddChildRaw(cc.Transform);
        }
        return go;
    }

    private static void CopyMembers(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var m in SerializedMembers.Of(src.GetType()))
            m.SetValue(dst, CloneValue(m.GetValue(src), m.Type, map));
    }

    private static object? CloneValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case GameObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case DataAsset or AudioClip: return value;
            case Delegate: return null; // listeners are wired at run time, never copied
        }
        var type = value.GetType();
        if (type.IsPrimitive || type.IsEnum) return value;
        if (type.IsArray)
        {
            var arr = (Array)value;
            var elem = type.GetElementType()!;
            var copy = Array.CreateInstance(elem, arr.Length);
            for (int i = 0; i < arr.Length; i++) copy.SetValue(CloneValue(arr.GetValue(i), elem, map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var elem = type.GetGenericArguments()[0];
            var src = (IList)value;
            var copy = (IList)Activator.CreateInstance(type, src.Count)!;
            foreach (var item in src) copy.Add(CloneValue(item, elem, map));
            return copy;
        }
        if (type.IsValueType)
        {
            // Structs with reference members (rare) still need their references redirected.
            if (SerializedMembers.Of(type).Length == 0) return value;
            var boxed = Activator.CreateInstance(type)!;
            CopyMembers(value, boxed, map);
            return boxed;
        }
        if (value is IDictionary) return value;
        if (type.GetConstructor(Type.EmptyTypes) is null) return value;
        var obj = Activator.CreateInstance(type)!;
        CopyMembers(value, obj, map);
        return obj;
    }
}

using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace MergeLine.Engine;

/// <summary>
/// Copies an object tree. References that point inside the copied tree are redirected to the
/// copies; references outside it (data assets, clips, models, other scene objects) are shared; plain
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
        var type = src.GetType();
        if (!type.IsValueType)
        {
            // Making a plan costs more than a few reflected copies: only types copied again and again get one.
            if (!Plans.TryGetValue(type, out var plan) && Copies.AddOrUpdate(type, 1, static (_, n) => n + 1) >= PlanAfterCopies)
                plan = Plans.GetOrAdd(type, BuildPlan);
            if (plan is not null)
            {
                plan(src, dst, map);
                return;
            }
        }
        foreach (var m in SerializedMembers.Of(type))
            CopyOne(m, src, dst, map);
    }

    private const int PlanAfterCopies = 16;
    private static readonly ConcurrentDictionary<Type, int> Copies = new();

    private static void CopyOne(SerializedMember m, object src, object dst, Dictionary<object, object> map) =>
        m.SetValue(dst, CloneValue(m.GetValue(src), m.Type, map));

    // A class's members are copied by a method made once per type: plain values are assigned as
    // they are (no boxing, no reflection call), references into the tree are mapped, arrays of
    // either are copied, and everything else (lists, records, properties, fields typed object)
    // goes through CloneValue as before, so a copy is what it always was.
    private static readonly ConcurrentDictionary<Type, Action<object, object, Dictionary<object, object>>> Plans = new();

    private static Action<object, object, Dictionary<object, object>> BuildPlan(Type type)
    {
        var members = SerializedMembers.Of(type);
        var method = new DynamicMethod("Copy" + type.Name, null,
            [typeof(SerializedMember[]), typeof(object), typeof(object), typeof(Dictionary<object, object>)],
            typeof(ObjectCloner).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        var from = il.DeclareLocal(type);
        var to = il.DeclareLocal(type);
        il.Emit(OpCodes.Ldarg_1);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, from);
        il.Emit(OpCodes.Ldarg_2);
        il.Emit(OpCodes.Castclass, type);
        il.Emit(OpCodes.Stloc, to);
        for (int i = 0; i < members.Length; i++)
        {
            var m = members[i];
            var t = m.Type;
            if (m.Member is not FieldInfo field || !EmitField(il, field, t, from, to))
            {
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Ldc_I4, i);
                il.Emit(OpCodes.Ldelem_Ref);
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Ldarg_2);
                il.Emit(OpCodes.Ldarg_3);
                il.Emit(OpCodes.Call, Method(nameof(CopyOne)));
            }
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object, Dictionary<object, object>>>(members);
    }

    private static bool EmitField(ILGenerator il, FieldInfo field, Type t, LocalBuilder from, LocalBuilder to)
    {
        var element = t.IsSZArray ? t.GetElementType()! : null;
        bool shared = IsPlain(t) || typeof(DataAsset).IsAssignableFrom(t) || typeof(AudioClip).IsAssignableFrom(t) || t == typeof(ModelFile);
        bool listener = typeof(Delegate).IsAssignableFrom(t);
        bool mapped = IsTreeReference(t);
        bool plainArray = element is not null && IsPlain(element);
        bool mappedArray = element is not null && IsTreeReference(element);
        if (!(shared || listener || mapped || plainArray || mappedArray)) return false;

        il.Emit(OpCodes.Ldloc, to);
        if (listener)
        {
            il.Emit(OpCodes.Ldnull); // listeners are wired at run time, never copied
            il.Emit(OpCodes.Stfld, field);
            return true;
        }
        il.Emit(OpCodes.Ldloc, from);
        il.Emit(OpCodes.Ldfld, field);
        if (mapped)
        {
            il.Emit(OpCodes.Ldarg_3);
            il.Emit(OpCodes.Call, Method(nameof(Mapped)));
            il.Emit(OpCodes.Castclass, t);
        }
        else if (plainArray) il.Emit(OpCodes.Call, Method(nameof(CopyPlainArray)).MakeGenericMethod(element!));
        else if (mappedArray)
        {
            il.Emit(OpCodes.Ldarg_3);
            il.Emit(OpCodes.Call, Method(nameof(MapArray)).MakeGenericMethod(element!));
        }
        il.Emit(OpCodes.Stfld, field);
        return true;
    }

    private static MethodInfo Method(string name) => typeof(ObjectCloner).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    private static bool IsTreeReference(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    private static object? Mapped(object? value, Dictionary<object, object> map) =>
        value is not null && map.TryGetValue(value, out var mapped) ? mapped : value;

    private static T[]? CopyPlainArray<T>(T[]? array) => array is null ? null : (T[])array.Clone();

    // The copy has the array's own element type, as CloneValue makes it.
    private static T[]? MapArray<T>(T[]? array, Dictionary<object, object> map) where T : class
    {
        if (array is null) return null;
        var copy = (T[])Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
        for (int i = 0; i < array.Length; i++) copy[i] = (T)Mapped(array[i], map)!;
        return copy;
    }

    private static readonly ConcurrentDictionary<Type, bool> PlainTypes = new();

    /// <summary>
    /// A type whose value CloneValue hands back unchanged: strings, primitives, enums, and structs
    /// that hold only such values in fields that are all serialized (CloneValue rebuilds a struct
    /// from its serialized members, so a struct with other fields is left to it).
    /// </summary>
    private static bool IsPlain(Type type) => PlainTypes.GetOrAdd(type, static t =>
    {
        if (t == typeof(string) || t.IsPrimitive || t.IsEnum) return true;
        if (!t.IsValueType || Nullable.GetUnderlyingType(t) is not null) return false;
        var members = SerializedMembers.Of(t);
        if (members.Length == 0) return true;
        var fields = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        if (members.Length != fields.Length) return false;
        foreach (var m in members)
            if (m.Member is not FieldInfo || !IsPlain(m.Type)) return false;
        return true;
    });

    private static object? CloneValue(object? value, Type declared, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case string: return value;
            case GameObject or Component:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case DataAsset or AudioClip or ModelFile: return value;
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

using System.Collections.Concurrent;
using System.Reflection;

namespace MergeLine.Engine;

/// <summary>One member that content binds and cloning copies.</summary>
public sealed class SerializedMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal SerializedMember(FieldInfo field) { _field = field; Name = field.Name; Type = field.FieldType; }
    internal SerializedMember(PropertyInfo property) { _property = property; Name = property.Name; Type = property.PropertyType; }

    public string Name { get; }
    public Type Type { get; }

    /// <summary>The field or property itself, for code that copies members without reflection calls.</summary>
    internal MemberInfo Member => (MemberInfo?)_field ?? _property!;

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

/// <summary>
/// The serialized members of a type, in declaration order with base classes first: public
/// instance fields (not marked [NonSerialized]), non-public fields marked [SerializeField], and
/// properties with a getter and setter marked [SerializeField].
/// </summary>
public static class SerializedMembers
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> Cache = new();

    public static SerializedMember[] Of(Type type) => Cache.GetOrAdd(type, Build);

    public static SerializedMember? Find(Type type, string name)
    {
        foreach (var m in Of(type))
            if (m.Name == name) return m;
        return null;
    }

    private static SerializedMember[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<SerializedMember>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            var members = new List<(int token, SerializedMember member)>();
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                if (f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.Name.Contains('<')) continue; // compiler-generated backing fields
                bool marked = f.IsDefined(typeof(SerializeFieldAttribute));
                if (f.IsPublic || marked) members.Add((f.MetadataToken, new SerializedMember(f)));
            }
            foreach (var p in t.GetProperties(flags))
            {
                if (!p.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (p.GetMethod is null || p.SetMethod is null || p.GetIndexParameters().Length > 0) continue;
                members.Add((p.MetadataToken, new SerializedMember(p)));
            }
            // Fields and properties have separate token tables; fields come first, which matches
            // the way these classes are written.
            members.Sort(static (a, b) => a.token.CompareTo(b.token));
            foreach (var (_, m) in members) result.Add(m);
        }
        return result.ToArray();
    }
}

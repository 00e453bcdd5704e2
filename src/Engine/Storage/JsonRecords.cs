/*
 * Converts records to JSON and back by reflection, with the member list for both directions coming
 * from SerializedMembers.Of. The public methods leave document framing, escaping and parsing to
 * StoredJson, then recurse through WriteValue or ReadValue, one call per value. The two walks
 * mirror each other, so a change to how a type is written needs the matching change in the reader.
 * Writing goes by the runtime value, while reading goes by the declared type and carries a path
 * such as $.items[2] down for error messages. Nothing is kept between calls.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace MergeLine.Engine;

/// <summary>
/// JSON for plain records: public fields (and [SerializeField] ones) in declaration order,
/// compact by default, text escaped only where JSON requires it. Reading (through
/// <see cref="StoredJson"/>) tolerates any whitespace and any member order; members the file
/// lacks keep the values the record's constructor gave them, and unknown members are ignored.
/// </summary>
public static class JsonRecords
{
    public static string ToJson(object record, bool indented = false) => Encoding.UTF8.GetString(ToUtf8(record, indented));

    public static byte[] ToUtf8(object record, bool indented = false)
    {
        ArgumentNullException.ThrowIfNull(record);
        return StoredJson.Write(w => WriteValue(w, record, record.GetType()), indented, StoredJson.Escaping.Minimal);
    }

    /// <summary>Parses a record; throws <see cref="JsonException"/> for text that is not a JSON object of the right shape.</summary>
    public static T FromJson<T>(string json) where T : new() => (T)FromJson(json, typeof(T));

    /// <summary>
    /// Going through StoredJson.Read turns format, range and cast failures inside the walk into
    /// JsonException. Trailing commas are accepted here, though the writer emits none.
    /// </summary>
    public static object FromJson(string json, Type type) =>
        StoredJson.Read(json, root => FromJson(root, type), allowTrailingCommas: true);

    /// <summary>Reads a record from an already parsed object, for callers that also look at the document.</summary>
    public static object FromJson(JsonElement root, Type type)
    {
        // Checked here because this overload can be handed an element that did not come through
        // StoredJson.Read. It also rules out a JSON null, so ReadValue cannot return null below.
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"expected a JSON object for {type.Name}, found {root.ValueKind}");
        return ReadValue(root, type, "$")!;
    }

    /// <summary>
    /// The declared type only serves to find the element type of a list; every other choice follows
    /// the value itself.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value, Type type)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); return;
            case string s: w.WriteStringValue(s); return;
            case bool b: w.WriteBooleanValue(b); return;
            case int i: w.WriteNumberValue(i); return;
            case long l: w.WriteNumberValue(l); return;
            case float f: w.WriteRawValue(FormatFloat(f)); return;
            case double d: w.WriteRawValue(d.ToString("R", CultureInfo.InvariantCulture)); return;
            // Enums are stored by number, so renaming a member keeps old files readable but
            // renumbering changes their meaning.
            case Enum e: w.WriteNumberValue(Convert.ToInt32(e, CultureInfo.InvariantCulture)); return;
            case Vector3 v:
                w.WriteStartObject();
                w.WritePropertyName("x"); w.WriteRawValue(FormatFloat(v.X));
                w.WritePropertyName("y"); w.WriteRawValue(FormatFloat(v.Y));
                w.WritePropertyName("z"); w.WriteRawValue(FormatFloat(v.Z));
                w.WriteEndObject();
                return;
            // Dictionary members are skipped before they get here, so this arm serves list items
            // and the root. Writing null for an item keeps the positions of those after it.
            case IDictionary: w.WriteNullValue(); return;
            case IList list:
                w.WriteStartArray();
                var elem = ElementType(type);
                foreach (var item in list) WriteValue(w, item, elem);
                w.WriteEndArray();
                return;
        }
        // Takes the number types without an arm above, such as byte or uint, before they would be
        // treated as records.
        if (value.GetType().IsPrimitive)
        {
            w.WriteRawValue(Convert.ToString(value, CultureInfo.InvariantCulture)!);
            return;
        }
        w.WriteStartObject();
        foreach (var m in SerializedMembers.Of(value.GetType()))
        {
            if (typeof(IDictionary).IsAssignableFrom(m.Type)) continue;
            w.WritePropertyName(m.Name);
            WriteValue(w, m.GetValue(value), m.Type);
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// JSON has no NaN or infinity, so those become 0. The invariant culture keeps the decimal
    /// point a point on every machine.
    /// </summary>
    private static string FormatFloat(float f) =>
        float.IsFinite(f) ? f.ToString("R", CultureInfo.InvariantCulture) : "0";

    private static Type ElementType(Type listType) =>
        listType.IsArray ? listType.GetElementType()! : listType.IsGenericType ? listType.GetGenericArguments()[0] : typeof(object);

    private static object? ReadValue(JsonElement el, Type type, string path)
    {
        // An explicit null overwrites the constructor's value with null or the type's default,
        // unlike a missing member, which leaves it alone.
        if (el.ValueKind == JsonValueKind.Null) return type.IsValueType ? Activator.CreateInstance(type) : null;
        if (type == typeof(string)) return el.ValueKind == JsonValueKind.String ? el.GetString() : throw Wrong(path, "a string", el);
        if (type == typeof(bool))
            return el.ValueKind is JsonValueKind.True or JsonValueKind.False ? el.GetBoolean() : throw Wrong(path, "true or false", el);
        if (type.IsEnum)
        {
            // A number need not match a defined member of the enum. Names are accepted too,
            // case-sensitively, although the writer only emits numbers.
            if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out int ev)) return Enum.ToObject(type, ev);
            if (el.ValueKind == JsonValueKind.String && Enum.TryParse(type, el.GetString(), out var parsed)) return parsed;
            throw Wrong(path, type.Name, el);
        }
        if (type == typeof(int))
            return el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out int iv) ? iv : throw Wrong(path, "a 32-bit integer", el);
        if (type == typeof(long))
            return el.ValueKind == JsonValueKind.Number && el.TryGetInt64(out long lv) ? lv : throw Wrong(path, "an integer", el);
        if (type == typeof(float)) return el.ValueKind == JsonValueKind.Number ? (float)el.GetDouble() : throw Wrong(path, "a number", el);
        if (type == typeof(double)) return el.ValueKind == JsonValueKind.Number ? el.GetDouble() : throw Wrong(path, "a number", el);
        if (type == typeof(Vector3))
        {
            if (el.ValueKind != JsonValueKind.Object) throw Wrong(path, "an object with x, y and z", el);
            // A missing or non-numeric coordinate reads as 0, so {"x":1.5} gives (1.5, 0, 0).
            float C(string k) => el.TryGetProperty(k, out var p) && p.ValueKind == JsonValueKind.Number ? (float)p.GetDouble() : 0f;
            return new Vector3(C("x"), C("y"), C("z"));
        }
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            if (el.ValueKind != JsonValueKind.Array) throw Wrong(path, "an array", el);
            var elem = ElementType(type);
            // Items are gathered first because an array needs its length at creation.
            var items = new List<object?>();
            int i = 0;
            foreach (var item in el.EnumerateArray()) items.Add(ReadValue(item, elem, $"{path}[{i++}]"));
            if (type.IsArray)
            {
                var arr = Array.CreateInstance(elem, items.Count);
                for (int k = 0; k < items.Count; k++) arr.SetValue(items[k], k);
                return arr;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var it in items) list.Add(it);
            return list;
        }
        if (el.ValueKind != JsonValueKind.Object) throw Wrong(path, "an object", el);
        // Runs the parameterless constructor, which the type must have; its values stand for
        // members the file lacks.
        var obj = Activator.CreateInstance(type)
            ?? throw new JsonException($"{path}: cannot create {type.Name}");
        foreach (var m in SerializedMembers.Of(type))
        {
            if (typeof(IDictionary).IsAssignableFrom(m.Type)) continue;
            // Names match case-sensitively, and when a name occurs twice the last one counts.
            if (el.TryGetProperty(m.Name, out var member)) m.SetValue(obj, ReadValue(member, m.Type, path + "." + m.Name));
        }
        return obj;
    }

    /// <summary>
    /// Builds the exception without throwing it, so callers can use it in a throw expression. The
    /// text 1.5 for an int member gives "$.count: expected a 32-bit integer, found 1.5".
    /// </summary>
    private static JsonException Wrong(string path, string expected, JsonElement el) =>
        new($"{path}: expected {expected}, found {el.ValueKind switch { JsonValueKind.String => $"\"{el.GetString()}\"", JsonValueKind.Object => "an object", JsonValueKind.Array => "an array", _ => el.GetRawText() }}");
}

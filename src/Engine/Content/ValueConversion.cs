/*
 * Converts a JsonElement by checking its JSON kind first, then building the value, or throws a
 * ContentException that carries the file and path of the bad value. The caller picks the
 * converter, and where there is a type argument it decides the exact type of the boxed result.
 * OutOfRange marks numbers that do not fit their target and enum names that do not exist;
 * WrongType marks the other failures. Describe words what was found for many of the messages. No
 * state is kept between calls, so order does not matter.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace MergeLine.Engine;

/// <summary>Turns one JSON value into a string, number, enum, vector or colour, or says why it cannot.</summary>
internal static class ValueConversion
{
    /// <summary>
    /// JSON null has its own kind and is refused here, so the result is never null.
    /// </summary>
    public static string ReadString(JsonElement el, string file, string path) =>
        el.ValueKind == JsonValueKind.String ? el.GetString()! : throw new ContentException(ContentProblemKind.WrongType, file, path, $"expected a string, found {Describe(el)}");

    /// <summary>
    /// The type must be the bare numeric type: for int? the ChangeType call throws
    /// InvalidCastException, which is not turned into a ContentException.
    /// </summary>
    public static object ConvertNumber(JsonElement el, Type type, string file, string path)
    {
        if (el.ValueKind != JsonValueKind.Number) throw new ContentException(ContentProblemKind.WrongType, file, path, $"expected a number, found {Describe(el)}");
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            // Reading as double first lets the check below compare with the target's range: 1e39
            // is finite here but infinite as a float, so a float refuses it and a double takes it.
            var d = el.GetDouble();
            // 1e400 parses as infinity; no field of ours means that.
            if (!double.IsFinite(d) || type == typeof(float) && !float.IsFinite((float)d) || type == typeof(decimal) && Math.Abs(d) > (double)decimal.MaxValue)
                throw new ContentException(ContentProblemKind.OutOfRange, file, path, $"{el.GetRawText()} is too large for a {type.Name}");
            // The cast sets the type inside the returned object; without it a float field would be
            // handed a boxed double.
            if (type == typeof(float)) return (float)d;
            if (type == typeof(decimal)) return (decimal)d;
            return d;
        }
        // This goes by how the number is written: 3 passes, while 3.5 and 3.0 are both refused.
        if (!el.TryGetInt64(out long v))
            throw new ContentException(ContentProblemKind.WrongType, file, path, $"expected a whole number, found {el.GetRawText()}");
        try
        {
            // Narrows with a range check: 300 for a byte overflows and is reported as OutOfRange
            // instead of wrapping to 44.
            return Convert.ChangeType(v, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new ContentException(ContentProblemKind.OutOfRange, file, path, $"{v} does not fit in {type.Name}");
        }
    }

    public static object ConvertEnum(JsonElement el, Type type, string file, string path)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            var s = el.GetString()!;
            // TryParse also accepts digits in a string, such as "7", so IsDefined is needed to
            // refuse a value that no member has.
            if (Enum.TryParse(type, s, ignoreCase: false, out var r) && Enum.IsDefined(type, r!)) return r!;
            throw new ContentException(ContentProblemKind.OutOfRange, file, path, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        // A number is taken without a check against the names, so a flags combination passes. 1.5
        // falls through to the error.
        if (el.ValueKind == JsonValueKind.Number && el.TryGetInt32(out int n)) return Enum.ToObject(type, n);
        throw new ContentException(ContentProblemKind.WrongType, file, path, $"expected one of {string.Join(", ", Enum.GetNames(type))}, found {Describe(el)}");
    }

    public static object ConvertVector(JsonElement el, Type type, string file, string path)
    {
        var values = new List<float>(4);
        if (el.ValueKind == JsonValueKind.Array)
        {
            foreach (var v in el.EnumerateArray())
            {
                if (v.ValueKind != JsonValueKind.Number) throw new ContentException(ContentProblemKind.WrongType, file, path, "vector parts must be numbers");
                values.Add((float)v.GetDouble());
            }
        }
        else if (el.ValueKind == JsonValueKind.Object)
        {
            // The fixed key order makes the order in the file irrelevant. A missing key adds
            // nothing rather than a zero, so {"x":1,"y":2} fails the count check for a Vector3.
            foreach (var key in new[] { "x", "y", "z", "w" })
                if (el.TryGetProperty(key, out var v))
                {
                    if (v.ValueKind != JsonValueKind.Number) throw new ContentException(ContentProblemKind.WrongType, file, path + "." + key, "must be a number");
                    values.Add((float)v.GetDouble());
                }
        }
        else throw new ContentException(ContentProblemKind.WrongType, file, path, $"expected a vector like [x, y, z], found {Describe(el)}");

        int want = type == typeof(Vector2) ? 2 : type == typeof(Vector4) ? 4 : 3;
        if (type == typeof(Quaternion))
        {
            // For rotations the count picks the meaning: three numbers are angles, four are raw
            // quaternion parts, scaled to unit length, so [0, 0, 0, 2] becomes [0, 0, 0, 1].
            if (values.Count == 3) return MathX.Euler(values[0], values[1], values[2]);
            if (values.Count == 4) return Quaternion.Normalize(new Quaternion(values[0], values[1], values[2], values[3]));
            throw new ContentException(ContentProblemKind.WrongType, file, path, "a rotation is [x, y, z] in degrees");
        }
        if (values.Count != want) throw new ContentException(ContentProblemKind.WrongType, file, path, $"expected {want} numbers, found {values.Count}");
        return want switch
        {
            2 => new Vector2(values[0], values[1]),
            3 => new Vector3(values[0], values[1], values[2]),
            _ => new Vector4(values[0], values[1], values[2], values[3]),
        };
    }

    public static Color ConvertColor(JsonElement el, string file, string path)
    {
        if (el.ValueKind == JsonValueKind.String)
        {
            if (Color.TryParseHex(el.GetString()!, out var c)) return c;
            throw new ContentException(ContentProblemKind.WrongType, file, path, $"'{el.GetString()}' is not a colour like \"#RRGGBB\" or \"#RRGGBBAA\"");
        }
        if (el.ValueKind == JsonValueKind.Array)
        {
            var v = new List<float>();
            foreach (var x in el.EnumerateArray())
            {
                if (x.ValueKind != JsonValueKind.Number) throw new ContentException(ContentProblemKind.WrongType, file, path, "colour parts must be numbers from 0 to 1");
                v.Add((float)x.GetDouble());
            }
            // Three parts get alpha 1, so [1, 0, 0] is opaque red. Any other count drops to the
            // error below.
            if (v.Count is 3 or 4) return new Color(v[0], v[1], v[2], v.Count == 4 ? v[3] : 1f);
        }
        throw new ContentException(ContentProblemKind.WrongType, file, path, $"expected a colour like \"#RRGGBB\" or [r, g, b], found {Describe(el)}");
    }

    /// <summary>
    /// Numbers keep their raw text, so a message shows 1e400 as the file has it.
    /// </summary>
    public static string Describe(JsonElement el) => el.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{el.GetString()}\"",
        JsonValueKind.Number => $"the number {el.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => el.GetRawText(),
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "an array",
        JsonValueKind.Object => "an object",
        _ => el.ValueKind.ToString(),
    };
}

using System.Globalization;
using System.Text.Json;
using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>
/// The layout both event queues share: one compact JSON object per line, its UTC time first
/// (to the millisecond, "Z"), then the record's own text members in their fixed order.
/// </summary>
internal static class QueuedLine
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    public static string Write(DateTime timeUtc, params (string Name, string Value)[] members)
    {
        return StoredJson.WriteText(w =>
        {
            w.WriteStartObject();
            w.WriteString("time", timeUtc.ToString(TimeFormat, CultureInfo.InvariantCulture));
            foreach (var (name, value) in members) w.WriteString(name, value);
            w.WriteEndObject();
        });
    }

    /// <summary>The record a line holds, or null for a line that is not one (<paramref name="read"/> returns null for values it refuses).</summary>
    public static T? Read<T>(string line, Func<DateTime, JsonElement, T?> read) where T : class
    {
        StoredJson.TryRead(line, r =>
        {
            var time = DateTime.ParseExact(r.GetProperty("time").GetString() ?? "", TimeFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            return read(time, r);
        }, out var record, out _);
        return record;
    }

    /// <summary>A text member (a missing one or another type is a bad line).</summary>
    public static string Text(this JsonElement record, string name) => record.GetProperty(name).GetString() ?? "";
}

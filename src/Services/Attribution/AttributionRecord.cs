using System.Globalization;
using System.Text;
using System.Text.Json;

namespace MergeLine.Services;

public enum AttributionRecordKind
{
    Start,
    Event,
}

/// <summary>One queued attribution record: a session start or a tracked event (with its token).</summary>
public sealed record AttributionRecord(DateTime TimeUtc, AttributionRecordKind Kind, string Token, AttributionEnvironment Environment)
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", TimeUtc.ToString(TimeFormat, CultureInfo.InvariantCulture));
            w.WriteString("kind", Kind.ToString());
            w.WriteString("token", Token);
            w.WriteString("environment", Environment.ToString());
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    public static AttributionRecord? FromJson(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            var time = DateTime.ParseExact(r.GetProperty("time").GetString() ?? "", TimeFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            if (!Enum.TryParse<AttributionRecordKind>(r.GetProperty("kind").GetString(), out var kind)) return null;
            if (!Enum.TryParse<AttributionEnvironment>(r.GetProperty("environment").GetString(), out var env)) return null;
            return new AttributionRecord(time, kind, r.GetProperty("token").GetString() ?? "", env);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}

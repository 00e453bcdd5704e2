using System.Globalization;
using System.Text;
using System.Text.Json;

namespace MergeLine.Services;

/// <summary>One progression event as it is queued: when (UTC), what, and the build that sent it.</summary>
public sealed record AnalyticsEvent(DateTime TimeUtc, ProgressionStatus Status, string Progression, string Build)
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    public string ToJson()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", TimeUtc.ToString(TimeFormat, CultureInfo.InvariantCulture));
            w.WriteString("status", Status.ToString());
            w.WriteString("progression", Progression);
            w.WriteString("build", Build);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>Reads a queued line back; null for a line that is not an event.</summary>
    public static AnalyticsEvent? FromJson(string line)
    {
        try
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) return null;
            var time = DateTime.ParseExact(r.GetProperty("time").GetString() ?? "", TimeFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);
            if (!Enum.TryParse<ProgressionStatus>(r.GetProperty("status").GetString(), out var status)) return null;
            return new AnalyticsEvent(time, status, r.GetProperty("progression").GetString() ?? "", r.GetProperty("build").GetString() ?? "");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }
}

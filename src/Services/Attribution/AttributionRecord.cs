namespace MergeLine.Services;

public enum AttributionRecordKind
{
    Start,
    Event,
}

/// <summary>One queued attribution record: a session start or a tracked event (with its token).</summary>
public sealed record AttributionRecord(DateTime TimeUtc, AttributionRecordKind Kind, string Token, AttributionEnvironment Environment)
{
    public string ToJson() =>
        QueuedLine.Write(TimeUtc, ("kind", Kind.ToString()), ("token", Token), ("environment", Environment.ToString()));

    /// <summary>Reads a queued line back; null for a line that is not a record.</summary>
    public static AttributionRecord? FromJson(string line) => QueuedLine.Read(line, static (time, r) =>
        Enum.TryParse<AttributionRecordKind>(r.Text("kind"), out var kind) && Enum.TryParse<AttributionEnvironment>(r.Text("environment"), out var env)
            ? new AttributionRecord(time, kind, r.Text("token"), env)
            : null);
}

namespace MergeLine.Services;

/// <summary>One progression event as it is queued: when (UTC), what, and the build that sent it.</summary>
public sealed record AnalyticsEvent(DateTime TimeUtc, ProgressionStatus Status, string Progression, string Build)
{
    public string ToJson() =>
        QueuedLine.Write(TimeUtc, ("status", Status.ToString()), ("progression", Progression), ("build", Build));

    /// <summary>Reads a queued line back; null for a line that is not an event.</summary>
    public static AnalyticsEvent? FromJson(string line) => QueuedLine.Read(line, static (time, r) =>
        Enum.TryParse<ProgressionStatus>(r.Text("status"), out var status)
            ? new AnalyticsEvent(time, status, r.Text("progression"), r.Text("build"))
            : null);
}

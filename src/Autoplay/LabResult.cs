using System.Globalization;
using System.Text.Json;
using MergeLine.Engine;

namespace MergeLine.Autoplay;

/// <summary>
/// What one game of the lab leaves behind: which game it was and on what build and content it was
/// played, so that a merge can tell a result of its own plan from a stray one, and its autoplay
/// report or why it has none.
/// </summary>
public sealed record LabResult(string Version, string ContentFingerprint, AutoplayStrategy Strategy, int Seed, int? Levels, int Retries, AutoplayReport? Report, string? Failure)
{
    /// <summary>The game as the lab's report counts it: a failed game keeps no report.</summary>
    public LabGame ToGame() => new(Strategy, Seed, Failure is null ? Report : null, Failure);

    /// <summary>One line of JSON (a worker answers with it, a game line writes it to its result file).</summary>
    public string ToJson() => StoredJson.WriteText(w =>
    {
        w.WriteStartObject();
        w.WriteString("Version", Version);
        w.WriteString("ContentFingerprint", ContentFingerprint);
        w.WriteString("Strategy", LabReport.Name(Strategy));
        w.WriteNumber("Seed", Seed);
        if (Levels is int levels) w.WriteNumber("Levels", levels);
        else w.WriteNull("Levels");
        w.WriteNumber("Retries", Retries);
        w.WriteString("Failure", Failure);
        w.WritePropertyName("Report");
        if (Report is null) w.WriteNullValue();
        else w.WriteRawValue(Report.ToJson());
        w.WriteEndObject();
    });

    /// <summary>Reads what <see cref="ToJson"/> wrote; anything missing or malformed is a <see cref="JsonException"/> that says what.</summary>
    public static LabResult FromJson(string json) => StoredJson.Read(json, root =>
    {
        string Text(string name) => Member(root, name).GetString() ?? throw new JsonException($"'{name}' is null");
        var strategyName = Text("Strategy");
        var strategy = LabReport.Strategies.FirstOrDefault(s => LabReport.Name(s) == strategyName, (AutoplayStrategy)(-1));
        if (!Enum.IsDefined(strategy)) throw new JsonException($"unknown strategy '{strategyName}'");
        var levels = Member(root, "Levels");
        var report = Member(root, "Report");
        var failure = Member(root, "Failure");
        var result = new LabResult(
            Text("Version"),
            Text("ContentFingerprint"),
            strategy,
            Member(root, "Seed").GetInt32(),
            levels.ValueKind == JsonValueKind.Null ? null : levels.GetInt32(),
            Member(root, "Retries").GetInt32(),
            report.ValueKind == JsonValueKind.Null ? null : AutoplayReport.FromJson(report.GetRawText()),
            failure.ValueKind == JsonValueKind.Null ? null : failure.GetString());
        if (result.Report is null && result.Failure is null) throw new JsonException("it has neither a report nor a failure");
        return result;
    });

    /// <summary>Why this result is not the game <paramref name="strategy"/>/<paramref name="seed"/> of a plan made on this build and content; null when it is.</summary>
    public string? Mismatch(string version, string contentFingerprint, AutoplayStrategy strategy, int seed, int? levels, int retries)
    {
        var inv = CultureInfo.InvariantCulture;
        if (Strategy != strategy || Seed != seed)
            return string.Create(inv, $"it holds the game {LabReport.Name(Strategy)}, seed {Seed}, not {LabReport.Name(strategy)}, seed {seed}");
        if (Levels != levels || Retries != retries)
            return string.Create(inv, $"it was played with {Settings(Levels, Retries)}, the plan asks for {Settings(levels, retries)}");
        if (Version != version) return $"it was played by Merge Line {Version}, the plan was made with {version}";
        // A game that found no content to hash has its failure to tell instead.
        if (ContentFingerprint.Length > 0 && ContentFingerprint != contentFingerprint)
            return $"it was played on content {ContentFingerprint[..Math.Min(12, ContentFingerprint.Length)]}, the plan's is {contentFingerprint[..Math.Min(12, contentFingerprint.Length)]}";
        return null;
    }

    private static string Settings(int? levels, int retries) =>
        string.Create(CultureInfo.InvariantCulture, $"{(levels is int l ? $"--levels {l}" : "every level")}, --retries {retries}");

    private static JsonElement Member(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) ? value : throw new JsonException($"'{name}' is missing");
}

using System.Globalization;
using System.Text;
using System.Text.Json;
using MergeLine.Engine;

namespace MergeLine.Autoplay;

/// <summary>One wave as the autoplayer saw it.</summary>
public sealed class WaveRecord
{
    /// <summary>
    /// Level and Wave count from zero; the Markdown table adds one, so level 0, wave 2 is shown as
    /// 1 and 3.
    /// </summary>
    public int Level;
    public int Wave;
    public float StartedAt;
    /// <summary>
    /// Compared exactly with "won" and "lost". Any other value, null included, counts as a wave
    /// played but as neither won nor lost.
    /// </summary>
    public string? Result;
    public float Seconds;
    public int Gold;
    public int Diamonds;
    /// <summary>
    /// Index 0 is the first tier, shown as column T1: [3, 1] means three towers in T1 and one in
    /// T2, a TowerCount of 4.
    /// </summary>
    public int[] TowersByTier = Array.Empty<int>();
    /// <summary>The smallest distance between an enemy and the losing line during the wave.</summary>
    public float Closest = float.PositiveInfinity;

    public int TowerCount => TowersByTier.Sum();

    // The tower count leads, as the report has always been written; a reader recounts it from the tiers.
    internal void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("TowerCount", TowerCount);
        w.WriteNumber("Level", Level);
        w.WriteNumber("Wave", Wave);
        WriteFloat(w, "StartedAt", StartedAt);
        // A null result is written as JSON null, which Read turns back into null.
        w.WriteString("Result", Result);
        WriteFloat(w, "Seconds", Seconds);
        w.WriteNumber("Gold", Gold);
        w.WriteNumber("Diamonds", Diamonds);
        w.WriteStartArray("TowersByTier");
        foreach (var n in TowersByTier) w.WriteNumberValue(n);
        w.WriteEndArray();
        WriteFloat(w, "Closest", Closest);
        w.WriteEndObject();
    }

    internal static WaveRecord Read(JsonElement e)
    {
        var wave = new WaveRecord();
        // One variable serves all the lookups. A failed lookup overwrites it, so it may be read
        // only behind its own TryGetProperty.
        if (e.TryGetProperty("Level", out var v)) wave.Level = v.GetInt32();
        if (e.TryGetProperty("Wave", out v)) wave.Wave = v.GetInt32();
        if (e.TryGetProperty("StartedAt", out v)) wave.StartedAt = ReadFloat(v);
        if (e.TryGetProperty("Result", out v)) wave.Result = v.GetString();
        if (e.TryGetProperty("Seconds", out v)) wave.Seconds = ReadFloat(v);
        if (e.TryGetProperty("Gold", out v)) wave.Gold = v.GetInt32();
        if (e.TryGetProperty("Diamonds", out v)) wave.Diamonds = v.GetInt32();
        // An explicit null is treated like a missing member, so the array stays empty and
        // TowerCount can still sum it.
        if (e.TryGetProperty("TowersByTier", out v) && v.ValueKind != JsonValueKind.Null)
            wave.TowersByTier = v.EnumerateArray().Select(static n => n.GetInt32()).ToArray();
        if (e.TryGetProperty("Closest", out v)) wave.Closest = ReadFloat(v);
        return wave;
    }

    // A wave without enemies never came close: its closest approach stays infinite, written by name.
    private static void WriteFloat(Utf8JsonWriter w, string name, float value)
    {
        // JSON has no number for infinity or NaN, and WriteNumber throws on them. The invariant
        // culture yields exactly the three names that ReadFloat accepts.
        if (float.IsFinite(value)) w.WriteNumber(name, value);
        else w.WriteString(name, value.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Only the three names are accepted as text; a quoted number such as "1.5" is rejected.
    /// </summary>
    private static float ReadFloat(JsonElement e) => e.ValueKind != JsonValueKind.String ? e.GetSingle() : e.GetString() switch
    {
        "Infinity" => float.PositiveInfinity,
        "-Infinity" => float.NegativeInfinity,
        "NaN" => float.NaN,
        var text => throw new JsonException($"'{text}' is not a number"),
    };
}

/// <summary>What a run of the autoplayer did: per level and wave, won or lost, time, gold, diamonds, towers by tier.</summary>
public sealed class AutoplayReport
{
    public AutoplayStrategy Strategy;
    /// <summary>The waves listed, oldest first: the first <see cref="ListedWaves"/> of the run.</summary>
    public List<WaveRecord> Waves { get; } = new();
    public int LevelsCompleted;
    public int Merges;
    public int Upgrades;

    /// <summary>How many waves a report lists; a run that goes on for hours counts the rest without keeping them.</summary>
    public const int ListedWaves = 10_000;

    /// <summary>Waves played past the listed ones: counted, won and lost, not kept.</summary>
    public int UnlistedWon, UnlistedLost;

    public int WavesPlayed => Waves.Count + UnlistedWon + UnlistedLost;
    public int WavesWon => Waves.Count(w => w.Result == "won") + UnlistedWon;
    public int WavesLost => Waves.Count(w => w.Result == "lost") + UnlistedLost;

    public bool AnyLost => WavesLost > 0;

    /// <summary>A wave the run has finished: listed while there is room, else counted.</summary>
    public void Add(WaveRecord wave)
    {
        if (Waves.Count < ListedWaves) Waves.Add(wave);
        else if (wave.Result == "won") UnlistedWon++;
        else UnlistedLost++;
    }

    /// <summary>
    /// The last arm catches every strategy not named above it, so a new strategy needs its own arm
    /// or the report will describe it as doing nothing.
    /// </summary>
    public static string Describe(AutoplayStrategy strategy) => strategy switch
    {
        AutoplayStrategy.Simple => "start the wave; buy whenever the buy button is pressable and a platform is free; merge any two towers of one type by dragging one onto the other; in the menu, buy the cheapest affordable upgrade.",
        AutoplayStrategy.Greedy => "start the wave; merge any two towers of one type first, buy only when there is nothing to merge; in the menu, buy Attack only.",
        _ => "start every wave and do nothing else.",
    };

    public string ToMarkdown(string? chartFileName = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# Autoplay report (").Append(Strategy.ToString().ToLowerInvariant()).AppendLine(" strategy)").AppendLine();
        sb.Append("Strategy: ").AppendLine(Describe(Strategy));
        sb.AppendLine();
        sb.AppendLine("Closest: the smallest distance, in units, between an enemy and the losing line during the wave.").AppendLine();
        sb.Append(inv, $"Levels completed: {LevelsCompleted}. Waves played: {WavesPlayed}, won: {WavesWon}, lost: {WavesLost}{(WavesPlayed > Waves.Count ? $" (the first {Waves.Count} are listed)" : "")}. Merges: {Merges}. Upgrades bought: {Upgrades}.").AppendLine().AppendLine();
        if (chartFileName is not null) sb.Append("![Gold and towers per wave](").Append(chartFileName).AppendLine(")").AppendLine();
        int tiers = Waves.Count == 0 ? 0 : Waves.Max(w => w.TowersByTier.Length);
        sb.Append("| Level | Wave | Result | Seconds | Closest | Gold | Diamonds | Towers |");
        for (int t = 1; t <= tiers; t++) sb.Append(inv, $" T{t} |");
        sb.AppendLine();
        sb.Append("|---:|---:|:---|---:|---:|---:|---:|---:|");
        for (int t = 1; t <= tiers; t++) sb.Append("---:|");
        sb.AppendLine();
        foreach (var w in Waves)
        {
            var closest = float.IsFinite(w.Closest) ? Math.Max(0f, w.Closest).ToString("0.0", inv) : "-";
            sb.Append(inv, $"| {w.Level + 1} | {w.Wave + 1} | {w.Result} | {w.Seconds:0.0} | {closest} | {w.Gold} | {w.Diamonds} | {w.TowerCount} |");
            for (int t = 0; t < tiers; t++) sb.Append(inv, $" {(t < w.TowersByTier.Length ? w.TowersByTier[t] : 0)} |");
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>The report as JSON, for tools that gather many runs (the balance lab).</summary>
    public string ToJson() => StoredJson.WriteText(w =>
    {
        w.WriteStartObject();
        w.WriteString("Strategy", Strategy.ToString());
        w.WriteNumber("LevelsCompleted", LevelsCompleted);
        w.WriteNumber("Merges", Merges);
        w.WriteNumber("Upgrades", Upgrades);
        if (UnlistedWon + UnlistedLost > 0)
        {
            w.WriteNumber("UnlistedWon", UnlistedWon);
            w.WriteNumber("UnlistedLost", UnlistedLost);
        }
        w.WriteStartArray("Waves");
        foreach (var wave in Waves) wave.Write(w);
        w.WriteEndArray();
        w.WriteEndObject();
    });

    /// <summary>Reads what <see cref="ToJson"/> wrote; a member left out keeps its default, bad input is a <see cref="JsonException"/>.</summary>
    public static AutoplayReport FromJson(string json) => StoredJson.Read(json, root =>
    {
        var report = new AutoplayReport();
        if (root.TryGetProperty("Strategy", out var strategy)) report.Strategy = ReadStrategy(strategy);
        if (root.TryGetProperty("LevelsCompleted", out var levels)) report.LevelsCompleted = levels.GetInt32();
        if (root.TryGetProperty("Merges", out var merges)) report.Merges = merges.GetInt32();
        if (root.TryGetProperty("Upgrades", out var upgrades)) report.Upgrades = upgrades.GetInt32();
        if (root.TryGetProperty("UnlistedWon", out var won)) report.UnlistedWon = won.GetInt32();
        if (root.TryGetProperty("UnlistedLost", out var lost)) report.UnlistedLost = lost.GetInt32();
        if (root.TryGetProperty("Waves", out var waves) && waves.ValueKind != JsonValueKind.Null)
        {
            foreach (var wave in waves.EnumerateArray()) report.Waves.Add(WaveRecord.Read(wave));
        }
        return report;
    });

    private static AutoplayStrategy ReadStrategy(JsonElement e)
    {
        var name = e.GetString();
        // Enum.TryParse also accepts numeric text, so "1" would pass as a strategy without the
        // digit test, and IsDefined turns away values that have no name. The order matters: a null
        // or empty name fails to parse, so name[0] is never reached for it.
        return Enum.TryParse<AutoplayStrategy>(name, ignoreCase: true, out var s) && Enum.IsDefined(s) && !char.IsAsciiDigit(name![0])
            ? s
            : throw new JsonException($"unknown strategy '{name}'");
    }

    /// <summary>Writes the report: JSON for a path ending in .json, else Markdown with a PNG chart of gold and towers per wave beside it.</summary>
    public void Write(string markdownPath)
    {
        if (markdownPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            var path = Path.GetFullPath(markdownPath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, ToJson());
            return;
        }
        // Made absolute first because a bare "run.md" has an empty directory part, which
        // CreateDirectory refuses.
        var full = Path.GetFullPath(markdownPath);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // "out/run.md" gets its chart at "out/run.png", replacing any file of that name. The
        // Markdown links to it by file name alone, so the two must stay in the same folder.
        var chart = Path.ChangeExtension(Path.GetFileName(full), ".png");
        File.WriteAllBytes(Path.Combine(dir, chart), ReportChart.Render(this));
        File.WriteAllText(full, ToMarkdown(chart));
    }
}

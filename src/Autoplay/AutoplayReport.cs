using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace MergeLine.Autoplay;

/// <summary>One wave as the autoplayer saw it.</summary>
public sealed class WaveRecord
{
    public int Level;
    public int Wave;
    public float StartedAt;
    public string? Result;
    public float Seconds;
    public int Gold;
    public int Diamonds;
    public int[] TowersByTier = Array.Empty<int>();
    /// <summary>The smallest distance between an enemy and the losing line during the wave.</summary>
    public float Closest = float.PositiveInfinity;

    public int TowerCount => TowersByTier.Sum();
}

/// <summary>What a run of the autoplayer did: per level and wave, won or lost, time, gold, diamonds, towers by tier.</summary>
public sealed class AutoplayReport
{
    public AutoplayStrategy Strategy;
    public List<WaveRecord> Waves { get; } = new();
    public int LevelsCompleted;
    public int Merges;
    public int Upgrades;

    public bool AnyLost => Waves.Any(w => w.Result == "lost");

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
        sb.Append(inv, $"Levels completed: {LevelsCompleted}. Waves played: {Waves.Count}, won: {Waves.Count(w => w.Result == "won")}, lost: {Waves.Count(w => w.Result == "lost")}. Merges: {Merges}. Upgrades bought: {Upgrades}.").AppendLine().AppendLine();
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

    private static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        // A wave without enemies never came close: its closest approach stays infinite.
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new JsonStringEnumConverter() },
    };

    private sealed record Stored(AutoplayStrategy Strategy, int LevelsCompleted, int Merges, int Upgrades, List<WaveRecord> Waves);

    /// <summary>The report as JSON, for tools that gather many runs (the balance lab).</summary>
    public string ToJson() => JsonSerializer.Serialize(new Stored(Strategy, LevelsCompleted, Merges, Upgrades, Waves), Json);

    public static AutoplayReport FromJson(string json)
    {
        var s = JsonSerializer.Deserialize<Stored>(json, Json) ?? throw new JsonException("the report is empty");
        var report = new AutoplayReport { Strategy = s.Strategy, LevelsCompleted = s.LevelsCompleted, Merges = s.Merges, Upgrades = s.Upgrades };
        report.Waves.AddRange(s.Waves ?? []);
        return report;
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
        var full = Path.GetFullPath(markdownPath);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var chart = Path.ChangeExtension(Path.GetFileName(full), ".png");
        File.WriteAllBytes(Path.Combine(dir, chart), ReportChart.Render(this));
        File.WriteAllText(full, ToMarkdown(chart));
    }
}

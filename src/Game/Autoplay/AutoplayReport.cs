/*
 * Gathers the figures of an autoplay run and turns them into a Markdown table, with a chart beside
 * it. The caller fills one WaveRecord per wave, adds it to Waves and sets the totals, since
 * nothing here works out LevelsCompleted, Merges or Upgrades from the waves. ToMarkdown only reads
 * that state and prints rows in list order; Write renders the chart first, then passes its file
 * name on for the image link.
 */
using System.Globalization;
using System.Text;

namespace MergeLine.Autoplay;

/// <summary>One wave as the autoplayer saw it.</summary>
public sealed class WaveRecord
{
    /// <summary>
    /// Zero-based, like Wave; the table adds one to both, so level 0, wave 2 prints as 1 and 3.
    /// </summary>
    public int Level;
    public int Wave;
    public float StartedAt;
    /// <summary>
    /// Matched exactly against "won" and "lost"; any other value, null included, counts in neither
    /// total, though the wave still gets its row.
    /// </summary>
    public string? Result;
    public float Seconds;
    public int Gold;
    public int Diamonds;
    /// <summary>
    /// Index 0 holds tier 1, shown under T1.
    /// </summary>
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

    public string ToMarkdown(string? chartFileName = null)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.Append("# Autoplay report (").Append(Strategy.ToString().ToLowerInvariant()).AppendLine(" strategy)").AppendLine();
        sb.AppendLine(Strategy == AutoplayStrategy.Simple
            ? "Strategy: start the wave; buy whenever the buy button is pressable and a platform is free; merge any two towers of one type by dragging one onto the other; in the menu, buy the cheapest affordable upgrade."
            : "Strategy: start every wave and do nothing else.");
        sb.AppendLine();
        sb.AppendLine("Closest: the smallest distance, in units, between an enemy and the losing line during the wave.").AppendLine();
        sb.Append(inv, $"Levels completed: {LevelsCompleted}. Waves played: {Waves.Count}, won: {Waves.Count(w => w.Result == "won")}, lost: {Waves.Count(w => w.Result == "lost")}. Merges: {Merges}. Upgrades bought: {Upgrades}.").AppendLine().AppendLine();
        if (chartFileName is not null) sb.Append("![Gold and towers per wave](").Append(chartFileName).AppendLine(")").AppendLine();
        // Max throws on an empty sequence, hence the zero. The longest array sets the columns:
        // with lengths 2 and 3 there are three, and the shorter row prints 0 under T3.
        int tiers = Waves.Count == 0 ? 0 : Waves.Max(w => w.TowersByTier.Length);
        sb.Append("| Level | Wave | Result | Seconds | Closest | Gold | Diamonds | Towers |");
        for (int t = 1; t <= tiers; t++) sb.Append(inv, $" T{t} |");
        sb.AppendLine();
        sb.Append("|---:|---:|:---|---:|---:|---:|---:|---:|");
        for (int t = 1; t <= tiers; t++) sb.Append("---:|");
        sb.AppendLine();
        foreach (var w in Waves)
        {
            // Infinity means no distance was recorded and prints as a dash; a negative distance
            // prints as 0.0.
            var closest = float.IsFinite(w.Closest) ? Math.Max(0f, w.Closest).ToString("0.0", inv) : "-";
            sb.Append(inv, $"| {w.Level + 1} | {w.Wave + 1} | {w.Result} | {w.Seconds:0.0} | {closest} | {w.Gold} | {w.Diamonds} | {w.TowerCount} |");
            for (int t = 0; t < tiers; t++) sb.Append(inv, $" {(t < w.TowersByTier.Length ? w.TowersByTier[t] : 0)} |");
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>Writes the Markdown report and, beside it, a PNG chart of gold and towers per wave.</summary>
    public void Write(string markdownPath)
    {
        var full = Path.GetFullPath(markdownPath);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        // The bare name keeps the image link relative to the report: out/run.md gives run.png.
        var chart = Path.ChangeExtension(Path.GetFileName(full), ".png");
        File.WriteAllBytes(Path.Combine(dir, chart), ReportChart.Render(this));
        File.WriteAllText(full, ToMarkdown(chart));
    }
}

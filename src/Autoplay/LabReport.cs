/*
 * Turns the games of a balance lab into per-level statistics, a Markdown report and PNG charts.
 * Write is the full path: For reduces the games of each strategy to one LevelStats row per level,
 * Pick takes one Spread per chart from those rows, LabChart.Render draws it, and ToMarkdown builds
 * the text that links to the images. Nothing is cached, so ToMarkdown runs For again for its
 * tables. The order of Strategies ties rows, legend names and bar colours together.
 */
using System.Globalization;
using System.Text;

namespace MergeLine.Autoplay;

/// <summary>One game of the balance lab: a strategy on a seed, and its autoplay report (or why it has none).</summary>
public sealed record LabGame(AutoplayStrategy Strategy, int Seed, AutoplayReport? Report, string? Failure = null);

/// <summary>The smallest, middle and largest of some values; <see cref="Count"/> 0 when there were none.</summary>
public readonly record struct Spread(float Min, float Median, float Max, int Count)
{
    /// <summary>
    /// Sorts the values, so the ends are the extremes and the middle gives the median. NaN sorts
    /// first and would become Min, so callers must filter it out beforehand.
    /// </summary>
    public static Spread Of(IEnumerable<float> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0) return default;
        // An even count has no middle element, so the two around the centre are averaged: 1, 3, 5,
        // 9 gives (3 + 5) / 2 = 4.
        float median = v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2f;
        return new Spread(v[0], median, v[^1], v.Length);
    }

    public string Format(string format)
    {
        if (Count == 0) return "-";
        var inv = CultureInfo.InvariantCulture;
        string lo = Min.ToString(format, inv), mid = Median.ToString(format, inv), hi = Max.ToString(format, inv);
        // Compares the rounded texts, not the floats: with "0.0", a range of 1.01 to 1.04 prints
        // as just "1.0".
        return lo == hi ? mid : $"{mid} ({lo}-{hi})";
    }
}

/// <summary>One level as the games of one strategy met it.</summary>
public sealed record LevelStats(int Level, string Scene, int Games, int Reached, int Won, Spread Closest, Spread Seconds, Spread Gold, Spread Towers)
{
    /// <summary>The share of the games that reached the level and cleared it, from 0 to 1; NaN when none reached it.</summary>
    public float WinRate => Reached == 0 ? float.NaN : Won / (float)Reached;
}

/// <summary>
/// The balance lab's findings: for every strategy, one row per level of the campaign with the win
/// rate, the spread of the closest approach to the losing line, the time in the level and the gold
/// and towers after it; and charts of each across the strategies.
/// </summary>
public sealed class LabReport
{
    /// <summary>
    /// A strategy's index here is also its series index in the charts, and so picks its palette
    /// colour; reordering changes section order and colours together.
    /// </summary>
    public static readonly AutoplayStrategy[] Strategies = [AutoplayStrategy.Simple, AutoplayStrategy.Greedy, AutoplayStrategy.Idle];

    /// <summary>
    /// The file key does three jobs: it selects the value in Pick, ends the PNG's name and, for
    /// "winrate", fixes the scale. A key Pick does not know falls through to towers, so add new
    /// ones there too.
    /// </summary>
    private static readonly (string file, string title, string alt, string axis)[] Charts =
    [
        ("winrate", "Win rate per level (of the games that reached it)", "Win rate per level", "Games won (%)"),
        ("closest", "Closest approach to the losing line (median and range)", "Closest approach per level", "Distance (units)"),
        ("seconds", "Seconds in each level (median and range)", "Seconds per level", "Seconds"),
        ("gold", "Gold after each level (median and range)", "Gold after each level", "Gold"),
        ("towers", "Towers after each level (median and range)", "Towers after each level", "Towers"),
    ];

    public LabReport(IReadOnlyList<string> scenes, IReadOnlyList<LabGame> games, IReadOnlyList<int> seeds)
    {
        Scenes = scenes;
        Games = games;
        Seeds = seeds;
    }

    /// <summary>The levels the games were asked to play, by scene name.</summary>
    public IReadOnlyList<string> Scenes { get; }
    public IReadOnlyList<LabGame> Games { get; }
    public IReadOnlyList<int> Seeds { get; }

    /// <summary>Written under the title: what was played on what.</summary>
    public string? Provenance { get; init; }

    public IReadOnlyList<LevelStats> For(AutoplayStrategy strategy)
    {
        // Games without a report are dropped here, so the Games figure of a row counts only those
        // that have one.
        var played = Games.Where(g => g.Strategy == strategy && g.Report is not null).Select(g => g.Report!).ToList();
        var rows = new List<LevelStats>();
        for (int level = 0; level < Scenes.Count; level++)
        {
            // Wave records number levels from 0, like this loop; a game reached a level when it
            // holds at least one record for it. That also guarantees that Last on the next line
            // finds a match.
            var reached = played.Where(r => r.Waves.Any(w => w.Level == level)).ToList();
            var last = reached.Select(r => r.Waves.Last(w => w.Level == level)).ToList();
            // Level 0 counts as won once LevelsCompleted is 1 or more. Closest takes each game's
            // minimum over its waves, with negative distances raised to 0; a game with no finite
            // distance yields NaN, because Min would throw on an empty sequence, and is then
            // filtered out. Seconds sums all records of the level, so replayed waves add to it,
            // while Gold and Towers come from the last record only.
            rows.Add(new LevelStats(
                level + 1,
                Scenes[level],
                played.Count,
                reached.Count,
                reached.Count(r => r.LevelsCompleted > level),
                Spread.Of(reached.Select(r => r.Waves.Where(w => w.Level == level && float.IsFinite(w.Closest)).Select(w => Math.Max(0f, w.Closest)).DefaultIfEmpty(float.NaN).Min()).Where(float.IsFinite)),
                Spread.Of(reached.Select(r => r.Waves.Where(w => w.Level == level).Sum(w => w.Seconds))),
                Spread.Of(last.Select(w => (float)w.Gold)),
                Spread.Of(last.Select(w => (float)w.TowerCount))));
        }
        return rows;
    }

    /// <summary>
    /// The prefix must match the one the PNG files were written with, since the links are built as
    /// prefix, hyphen, chart key.
    /// </summary>
    public string ToMarkdown(string chartPrefix)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("# Balance lab").AppendLine();
        if (Provenance is not null) sb.AppendLine(Provenance).AppendLine();
        int failed = Games.Count(g => g.Report is null);
        sb.Append(inv, $"{Strategies.Length} strategies x {Seeds.Count} seeds ({SeedList()}), levels 1 to {Scenes.Count}: {Games.Count} games");
        sb.AppendLine(failed == 0 ? ", all finished." : $", {failed} of them did not finish (listed at the end).").AppendLine();
        sb.AppendLine("How to read a row: *Reached* is how many games played the level; *Won*, how many of those cleared it; "
            + "*Closest* is the smallest distance, in units, between an enemy and the losing line during the level (a lost level ends when the first enemy touches the line's trigger, a little before the line), "
            + "*Seconds* the game time spent in the level, *Gold* and *Towers* what was left after its last wave played. "
            + "Spreads show the median over the games, with the smallest and largest in brackets. "
            + "A win rate that falls off a cliff, or a closest approach near 0 for a strategy that should win, marks a steep step; a closest approach that stays large marks a flat one.");
        sb.AppendLine();
        foreach (var strategy in Strategies)
        {
            sb.Append("## ").Append(Name(strategy)).AppendLine().AppendLine();
            sb.Append("Strategy: ").AppendLine(AutoplayReport.Describe(strategy)).AppendLine();
            sb.AppendLine("| Level | Scene | Reached | Won | Win rate | Closest | Seconds | Gold | Towers |");
            sb.AppendLine("|---:|:---|---:|---:|---:|---:|---:|---:|---:|");
            foreach (var r in For(strategy))
            {
                // NaN means no game reached the level, which reads differently from "0 %", where
                // games reached it and none cleared it.
                var rate = float.IsNaN(r.WinRate) ? "-" : (r.WinRate * 100).ToString("0", inv) + " %";
                sb.AppendLine(string.Create(inv,
                    $"| {r.Level} | {r.Scene} | {r.Reached} of {r.Games} | {r.Won} | {rate} | {r.Closest.Format("0.0")} | {r.Seconds.Format("0")} | {r.Gold.Format("0")} | {r.Towers.Format("0")} |"));
            }
            sb.AppendLine();
        }
        sb.AppendLine("## Charts").AppendLine();
        sb.Append("Colours: ");
        // Looks the colour up by index in Strategies, the same index Render uses for the series,
        // so this line agrees with the bars.
        sb.AppendLine(string.Join(", ", Strategies.Select(s => $"{Name(s)} {LabChart.ColourName(Array.IndexOf(Strategies, s))}")) + ".").AppendLine();
        foreach (var (file, _, alt, _) in Charts) sb.Append("![").Append(alt).Append("](").Append(chartPrefix).Append('-').Append(file).AppendLine(".png)").AppendLine();
        if (failed > 0)
        {
            sb.AppendLine("## Games that did not finish").AppendLine();
            foreach (var g in Games.Where(g => g.Report is null))
                sb.AppendLine(string.Create(inv, $"- {Name(g.Strategy)}, seed {g.Seed}: {g.Failure}"));
            sb.AppendLine();
        }
        return sb.ToString();
    }

    /// <summary>Writes the Markdown report and its PNG charts beside it (named after it: lab.md, lab-winrate.png, ...).</summary>
    public void Write(string markdownPath)
    {
        // Made absolute first so that a bare name such as "lab.md" still yields a directory to
        // create and write into.
        var full = Path.GetFullPath(markdownPath);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var prefix = Path.GetFileNameWithoutExtension(full);
        var stats = Strategies.Select(For).ToList();
        foreach (var (file, title, _, axis) in Charts)
        {
            // Outer order is by strategy, inner by level, which is how Render pairs series with
            // names and bars with ticks.
            var series = stats.Select(rows => rows.Select(r => Pick(file, r)).ToArray()).ToList();
            File.WriteAllBytes(Path.Combine(dir, $"{prefix}-{file}.png"), LabChart.Render(title, Scenes.Count, series, Strategies.Select(Name).ToList(), fixedTop: file == "winrate" ? 100 : null, valueLabel: axis));
        }
        File.WriteAllText(full, ToMarkdown(prefix));
    }

    /// <summary>
    /// Win rate is a single figure, so it becomes a spread with equal ends, which draws no whisker:
    /// 3 won of 4 gives 75, 75, 75. An unreached level gives Count 0, which leaves its bar out.
    /// </summary>
    private static Spread Pick(string chart, LevelStats r) => chart switch
    {
        "winrate" => float.IsNaN(r.WinRate) ? default : new Spread(r.WinRate * 100, r.WinRate * 100, r.WinRate * 100, 1),
        "closest" => r.Closest,
        "seconds" => r.Seconds,
        "gold" => r.Gold,
        _ => r.Towers,
    };

    /// <summary>
    /// Only three or more consecutive ascending seeds are shortened: 1, 2, 3 gives "1 to 3", while
    /// 1, 2 and 3, 2, 1 are listed in full. The empty check comes first because Seeds[0] would
    /// throw.
    /// </summary>
    private string SeedList() => Seeds.Count == 0 ? "none"
        : Seeds.SequenceEqual(Enumerable.Range(Seeds[0], Seeds.Count)) && Seeds.Count > 2
            ? $"{Seeds[0]} to {Seeds[^1]}"
            : string.Join(", ", Seeds);

    public static string Name(AutoplayStrategy s) => s.ToString().ToLowerInvariant();
}

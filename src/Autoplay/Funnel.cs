using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using MergeLine.Services;

namespace MergeLine.Autoplay;

/// <summary>One wave of the funnel: how many data folders (players) started it, and the start, complete and fail events.</summary>
public sealed record FunnelRow(int Level, int Wave, int Players, int Started, int Completed, int Failed)
{
    /// <summary>Starts that ended neither way: the game was closed mid-wave.</summary>
    public int Unfinished => Math.Max(0, Started - Completed - Failed);
}

/// <summary>
/// Where players start, complete and fail each wave, read from the analytics queues of one or
/// more data folders (the progression events "Start_Level_L_Wave_W", "Level_L_Wave_W" and
/// "Fail_Level_L_Wave_W", levels and waves counted from 0 in the events and from 1 here).
/// </summary>
public sealed partial class Funnel
{
    private readonly SortedDictionary<(int level, int wave), Counts> _waves = new();

    private sealed class Counts
    {
        public readonly HashSet<int> Players = new();
        public int Started, Completed, Failed;
    }

    public int Folders { get; private set; }
    public int Events { get; private set; }

    /// <summary>Lines that are not progression events of a wave (torn lines, other progressions).</summary>
    public int Skipped { get; private set; }

    public IReadOnlyList<FunnelRow> Rows =>
        _waves.Select(w => new FunnelRow(w.Key.level + 1, w.Key.wave + 1, w.Value.Players.Count, w.Value.Started, w.Value.Completed, w.Value.Failed)).ToList();

    [GeneratedRegex(@"^(?:Start_|Fail_)?Level_(\d{1,6})_Wave_(\d{1,6})$", RegexOptions.CultureInvariant)]
    private static partial Regex Progression();

    /// <summary>Adds the queued events of one data folder, read as its lines.</summary>
    public void AddFolder(IEnumerable<string> queueLines)
    {
        int player = Folders++;
        foreach (var line in queueLines)
        {
            if (string.IsNullOrWhiteSpace(line)) continue;
            if (AnalyticsEvent.FromJson(line) is not { } e || Progression().Match(e.Progression) is not { Success: true } m)
            {
                Skipped++;
                continue;
            }
            var key = (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
            if (!_waves.TryGetValue(key, out var c)) _waves[key] = c = new Counts();
            Events++;
            switch (e.Status)
            {
                case ProgressionStatus.Start: c.Started++; c.Players.Add(player); break;
                case ProgressionStatus.Complete: c.Completed++; break;
                case ProgressionStatus.Fail: c.Failed++; break;
            }
        }
    }

    public string Table()
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine("Level  Wave  Players  Started  Completed  Failed  Unfinished  Completed of started");
        foreach (var r in Rows)
        {
            var share = r.Started == 0 ? "-" : (100.0 * r.Completed / r.Started).ToString("0", inv) + " %";
            sb.AppendLine(string.Create(inv, $"{r.Level,5}  {r.Wave,4}  {r.Players,7}  {r.Started,7}  {r.Completed,9}  {r.Failed,6}  {r.Unfinished,10}  {share,20}"));
        }
        return sb.ToString();
    }

    /// <summary>One bar per wave, as long as its starts: completed, failed and unfinished parts.</summary>
    public string Chart(int width = 50)
    {
        var rows = Rows;
        int most = Math.Max(1, rows.Count == 0 ? 0 : rows.Max(r => r.Started));
        var sb = new StringBuilder();
        sb.AppendLine("Starts per wave: # completed, x failed, . unfinished");
        foreach (var r in rows)
        {
            int failed = Scale(r.Failed), open = Scale(r.Unfinished);
            int done = Math.Max(r.Completed > 0 ? 1 : 0, Scale(r.Started) - failed - open);
            sb.Append(string.Create(CultureInfo.InvariantCulture, $"L{r.Level,-3} W{r.Wave,-2} |"))
                .Append('#', done).Append('x', failed).Append('.', open)
                .AppendLine(string.Create(CultureInfo.InvariantCulture, $" {r.Started}"));
        }
        return sb.ToString();

        // Any count above zero shows as at least one mark, so a single fail is never hidden.
        int Scale(int n) => n == 0 ? 0 : Math.Max(1, (int)Math.Round(n * (double)width / most, MidpointRounding.AwayFromZero));
    }
}

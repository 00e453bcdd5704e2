using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>
/// One transient systemd user timer per reminder (<c>systemd-run --user --on-calendar</c>), named
/// {game}-reminder-{folder}-{id}. The folder part keeps two data folders of one player apart, so
/// one folder's start never removes the other's reminders. The timer runs the game's own program
/// with the reminder's id; title and text are read from notifications.json when it fires, so none
/// of their characters ever pass through systemd's command line.
/// </summary>
internal sealed class SystemdUserTimers : IReminderTimers
{
    private const string CalendarFormat = "yyyy-MM-dd HH:mm:ss";
    // systemctl and systemd-run answer at once; one that hangs must not hold the reminders back for long.
    private static readonly TimeSpan AnswerTime = TimeSpan.FromSeconds(15);

    private readonly ProgramRunner _programs;
    private readonly IReadOnlyList<string> _command;
    private readonly string _description;
    private readonly ServiceLog _log;
    private bool _addErrorReported;

    /// <param name="unitPrefix">The units' common name, before "-{id}".</param>
    /// <param name="command">The program and its arguments that show one reminder; the id is added last.</param>
    /// <param name="productName">Names the units in <c>systemctl --user list-timers</c>.</param>
    public SystemdUserTimers(string unitPrefix, IReadOnlyList<string> command, string productName, ServiceLog log, ProgramRunner? programs = null)
    {
        UnitPrefix = unitPrefix;
        _command = command;
        _description = productName + " reminder";
        _log = log;
        _programs = programs ?? new ProgramRunner();
    }

    public string UnitPrefix { get; }

    /// <summary>The unit prefix of a data folder: the game's name, then a short digest of the folder's full path.</summary>
    public static string UnitPrefixFor(string productName, string dataDir)
    {
        var game = new StringBuilder();
        foreach (var c in productName.ToLowerInvariant())
            if (c is >= 'a' and <= 'z' or >= '0' and <= '9') game.Append(c);
        if (game.Length == 0) game.Append("game");
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDir)));
        return $"{game}-reminder-{Convert.ToHexString(digest, 0, 4).ToLowerInvariant()}";
    }

    public string UnitOf(int id) => UnitPrefix + "-" + id.ToString(CultureInfo.InvariantCulture);

    public ISet<int>? Sync(IReadOnlyCollection<PostedNotification> pending)
    {
        var listed = _programs.Run("systemctl", ["--user", "list-units", "--all", "--plain", "--no-legend", "--full", "--type=timer", "--", UnitPrefix + "-*.timer"], AnswerTime);
        if (!listed.Ok)
        {
            _log.Info($"No systemd user instance ({listed.Reason}): reminders are shown only while the game runs");
            return null;
        }
        var wanted = new HashSet<int>();
        foreach (var n in pending) wanted.Add(n.Id);
        var held = new HashSet<int>();
        var stale = new List<string>();
        foreach (var (unit, id) in ListedTimers(listed.Output))
        {
            if (id is { } i && wanted.Contains(i) && held.Add(i)) continue;
            stale.Add(unit);
        }
        if (stale.Count > 0)
        {
            var stopped = _programs.Run("systemctl", ["--user", "stop", "--", .. stale], AnswerTime);
            if (!stopped.Ok) _log.Warning($"Could not remove {stale.Count} old reminder timer(s) ({stopped.Reason})");
        }
        foreach (var n in pending)
            if (!held.Contains(n.Id) && Add(n)) held.Add(n.Id);
        _log.Info($"Reminders come from systemd user timers {UnitPrefix}-* (systemctl --user list-timers)");
        return held;
    }

    public bool Add(PostedNotification reminder)
    {
        var args = new List<string>
        {
            "--user", "--quiet", "--collect",
            "--unit=" + UnitOf(reminder.Id),
            "--description=" + _description + " " + reminder.Id.ToString(CultureInfo.InvariantCulture),
            "--on-calendar=" + reminder.FireTime.ToString(CalendarFormat, CultureInfo.InvariantCulture),
            // On time to the second, and gone once it has fired: the file remembers it was delivered.
            "--timer-property=AccuracySec=1s",
            "--timer-property=RemainAfterElapse=no",
            "--",
        };
        foreach (var word in _command) args.Add(ForCommandLine(word));
        args.Add(reminder.Id.ToString(CultureInfo.InvariantCulture));
        var result = _programs.Run("systemd-run", args, AnswerTime);
        if (result.Ok) return true;
        if (!_addErrorReported)
        {
            _addErrorReported = true;
            _log.Warning($"Could not schedule reminder {reminder.Id} with systemd ({result.Reason}): it is shown only if the game runs then");
        }
        return false;
    }

    // The service manager expands $NAME and ${NAME} in a unit's command line (systemd before 254
    // has no way to turn that off); "$$" is its literal dollar sign. Paths are the only words here.
    internal static string ForCommandLine(string word) => word.Replace("$", "$$", StringComparison.Ordinal);

    // Lines of "systemctl list-units --plain --no-legend": the unit name is the first word.
    private IEnumerable<(string Unit, int? Id)> ListedTimers(string output)
    {
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var unit = line.Split(' ', 2)[0];
            var start = UnitPrefix + "-";
            if (!unit.StartsWith(start, StringComparison.Ordinal) || !unit.EndsWith(".timer", StringComparison.Ordinal)) continue;
            var digits = unit[start.Length..^".timer".Length];
            yield return (unit, int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out var id) ? id : null);
        }
    }
}

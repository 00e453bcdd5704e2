using System.Reflection;
using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>
/// What a reminder's OS timer runs: this game's own program with <see cref="Flag"/> and the
/// reminder's id. The program reads title and text from notifications.json and sends the one
/// notification over the session bus, so it needs nothing on the machine beyond the game itself.
/// </summary>
public static class ReminderCommand
{
    public const string Flag = "--show-reminder";

    /// <summary>
    /// The words that start this program on <paramref name="dataDir"/> with <see cref="Flag"/>
    /// (the id goes last), or null when this process cannot name its own program.
    /// </summary>
    public static IReadOnlyList<string>? ForThisProcess(string dataDir)
    {
        var words = ThisProgram.Words();
        if (words is null) return null;
        words.Add("--data-dir");
        words.Add(Path.GetFullPath(dataDir));
        words.Add(Flag);
        return words;
    }

    /// <summary>
    /// Shows reminder <paramref name="id"/> of the data folder now. Exit code 0 when it was shown or
    /// is no longer in the schedule (nothing to show), 1 when it could not be shown.
    /// </summary>
    public static int Run(string dataDir, int id, IDesktopNotifier? notifier, TextWriter output, TextWriter error, Func<DateTime>? clock = null)
    {
        var now = clock ?? (() => DateTime.Now);
        var file = Path.Combine(dataDir, DesktopNotificationService.FileName);
        PostedNotification? reminder;
        try { reminder = DesktopNotificationService.ReadOne(file, id); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException)
        {
            error.WriteLine($"error: cannot read {file}: {e.Message}");
            return 1;
        }
        if (reminder is null)
        {
            output.WriteLine($"Reminder {id} is no longer scheduled in {file}; nothing to show.");
            return 0;
        }
        // A timer kept from a schedule that was replaced by hand must not show a later reminder early.
        if (reminder.FireTime > now() + TimeSpan.FromMinutes(1))
        {
            output.WriteLine($"Reminder {id} is due at {reminder.FireTime:yyyy-MM-dd HH:mm:ss}, not now; nothing to show.");
            return 0;
        }
        if (notifier is null)
        {
            error.WriteLine("error: no session bus to show the reminder on (DBUS_SESSION_BUS_ADDRESS is not set and $XDG_RUNTIME_DIR/bus does not exist)");
            return 1;
        }
        try { notifier.Show(reminder.Title, reminder.Text); }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException)
        {
            error.WriteLine($"error: the desktop did not take reminder {id}: {e.Message}");
            return 1;
        }
        return 0;
    }

    /// <summary>Runs <see cref="Run"/> for the desktop's session bus.</summary>
    public static int RunOnSessionBus(string dataDir, int id, TextWriter output, TextWriter error) =>
        Run(dataDir, id, SessionBusNotifier.FromEnvironment(AppInfo.FromAssembly(Assembly.GetEntryAssembly()).ProductName), output, error);
}

namespace MergeLine.Services;

/// <summary>
/// Reminders handed to the operating system's scheduler, so they come at their time while the game
/// is closed. notifications.json stays the schedule; this only mirrors its pending reminders.
/// </summary>
public interface IReminderTimers
{
    /// <summary>
    /// Leaves exactly one timer for each of <paramref name="pending"/> and removes every other timer
    /// of this data folder. Returns the ids the scheduler now holds, or null when there is no
    /// scheduler on this machine (the caller then shows reminders itself while it runs).
    /// </summary>
    ISet<int>? Sync(IReadOnlyCollection<PostedNotification> pending);

    /// <summary>Adds a timer for one new reminder; false when the scheduler refused it.</summary>
    bool Add(PostedNotification reminder);
}

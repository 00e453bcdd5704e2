namespace MergeLine.Services;

/// <summary>The device's local notifications: channels, posting with a fire time, and the status of what was posted.</summary>
public interface ILocalNotificationService
{
    /// <summary>The channel registered under <paramref name="id"/>, or <see cref="NotificationChannel.None"/> (empty id).</summary>
    NotificationChannel GetChannel(string id);

    /// <summary>Adds the channel, or replaces the one with the same id.</summary>
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a notification at a local fire time, kept to the whole second, on a registered channel and returns its id (never 0).</summary>
    int Post(string title, string text, DateTime fireTime, string channelId);

    /// <summary>Scheduled while the fire time is ahead, Delivered after it, Unknown for ids it never issued.</summary>
    NotificationStatus GetStatus(int id);

    /// <summary>
    /// The id of a still scheduled notification with this title, text, fire time (to the second) and
    /// channel, or 0. Lets a caller that lost the ids it stored avoid posting the same reminder twice.
    /// </summary>
    int FindScheduled(string title, string text, DateTime fireTime, string channelId);
}

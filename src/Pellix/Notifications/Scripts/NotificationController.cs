using System.Collections;
using System.Globalization;
using MergeLine.Engine;
using MergeLine.Services;

namespace Pellix;

/// <summary>
/// Schedules one reminder a day at <see cref="NotificationTime"/> on the app's channel. Slots are
/// keyed by day offset in the preferences ("{channel}_{d}" holds the posted id); a slot whose
/// notification is still pending is left alone, any other is posted again.
/// </summary>
public sealed class NotificationController : Singleton<NotificationController>
{
    public NotificationSettings? NotificationSettings;

    [NonSerialized] public NotificationChannel defaultNotificationChannel = NotificationChannel.None;

    // "At first use of the class" means once per engine run: each run computes today's 20:00 afresh.
    private static readonly RunState<DateTime?> DailyTime = new(static () => null);

    /// <summary>The daily time of day, on today's date; today at 20:00 until <see cref="SetNotificationTime"/> sets it.</summary>
    public static DateTime NotificationTime
    {
        get => DailyTime.Value ??= Now.Date.AddHours(20);
        private set => DailyTime.Value = value;
    }

    public static DateTime Now => Clock.Now;

    /// <summary>The package identifier without its dots, then "_channel" (com.a.b gives comab_channel).</summary>
    public static string NotificationsChannelName => Application.Identifier.Replace(".", "", StringComparison.Ordinal) + "_channel";

    /// <summary>Sets the time from "H:M" on the 24-hour clock. Throws on an empty time, on anything but one colon, and on parts that are not numbers of the clock.</summary>
    public static void SetNotificationTime(string time)
    {
        if (WhyNotATime(time) is { } why) throw new ArgumentException(why);
        var parts = time.Split(':');
        int hour = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        int minute = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
        var now = Now;
        NotificationTime = new DateTime(now.Year, now.Month, now.Day, hour, minute, 0);
    }

    /// <summary>Why a text is not a time of day "H:M" on the 24-hour clock (hour 0 to 23, minute 0 to 59); null when it is one.</summary>
    public static string? WhyNotATime(string? time)
    {
        if (string.IsNullOrWhiteSpace(time)) return "Notification time is empty";
        int colons = 0;
        foreach (var c in time) if (c == ':') colons++;
        if (colons != 1) return "Notification time format is not valid";
        var parts = time.Split(':');
        if (parts[0].Trim().Length == 0 || parts[1].Trim().Length == 0) return $"Notification time '{time}' needs both an hour and a minute";
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int hour) || hour is < 0 or > 23)
            return $"Notification time '{time}' has no hour of the clock (0 to 23)";
        if (!int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int minute) || minute is < 0 or > 59)
            return $"Notification time '{time}' has no minute of the hour (0 to 59)";
        return null;
    }

    public IEnumerator RegisterNotifications()
    {
        Init();
        yield return null;
    }

    public void Init()
    {
        var name = NotificationsChannelName;
        defaultNotificationChannel = LocalNotifications.GetChannel(name);
        if (defaultNotificationChannel.IsNone)
        {
            defaultNotificationChannel = new NotificationChannel
            {
                Id = name,
                Name = Application.ProductName + " Channel",
                Description = "For Generic notifications",
                Importance = NotificationImportance.Default,
            };
            LocalNotifications.RegisterChannel(defaultNotificationChannel);
        }
        ScheduleNotifications();
    }

    public void ScheduleNotifications()
    {
        if (NotificationSettings is null)
        {
            Log.Error($"[Pellix SDK] NotificationController on '{Name}' has no NotificationSettings asset; no reminders are scheduled");
            return;
        }
        ScheduleMessageSequenceWithExactTime(NotificationSettings.Notifications, () => NotificationTime);
    }

    public void ScheduleMessageSequenceWithExactTime(NotificationDescription[]? messages, Func<DateTime> time)
    {
        if (messages is null || messages.Length == 0) return;
        int shift = Now > time() ? 1 : 0;
        var channel = NotificationsChannelName;
        for (int k = 0; k < messages.Length; k++)
        {
            int d = k + shift;
            var key = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", channel, d);
            int id = PlayerPrefs.GetInt(key, 0);
            if (id != 0)
            {
                if (LocalNotifications.GetStatus(id) == NotificationStatus.Scheduled) continue;
                PlayerPrefs.DeleteKey(key);
            }
            var at = time();
            var day = Now.AddDays(d);
            var fire = new DateTime(day.Year, day.Month, day.Day, at.Hour, at.Minute, at.Second);
            var message = messages[k];
            // Without a stored id (lost preferences) the same reminder may still be pending: adopt it rather than post it twice.
            int pending = id == 0 ? LocalNotifications.FindScheduled(message.Title, message.Message, fire, channel) : 0;
            if (pending != 0)
            {
                PlayerPrefs.SetInt(key, pending);
                continue;
            }
            int posted = LocalNotifications.Post(message.Title, message.Message, fire, channel);
            PlayerPrefs.SetInt(key, posted);
        }
    }
}

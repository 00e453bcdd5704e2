namespace MergeLine.Services;

/// <summary>A notification channel of the app. A channel whose <see cref="Id"/> is empty stands for "none".</summary>
public sealed record NotificationChannel
{
    public static readonly NotificationChannel None = new();

    public string Id { get; init; } = "";
    public string Name { get; init; } = "";
    public string Description { get; init; } = "";
    public NotificationImportance Importance { get; init; } = NotificationImportance.Default;

    public bool IsNone => Id.Length == 0;
}

/// <summary>A notification as it was posted: its id, texts, local fire time and channel.</summary>
public sealed record PostedNotification(int Id, string Title, string Text, DateTime FireTime, string ChannelId)
{
    /// <summary>The first of <paramref name="posted"/> still pending with exactly this content, second and channel; 0 when none.</summary>
    internal static int FindScheduled(IEnumerable<PostedNotification> posted, string title, string text, DateTime fireTime, string channelId, DateTime now)
    {
        var kept = KeptFireTime(fireTime);
        foreach (var n in posted)
            if (n.FireTime > now && KeptFireTime(n.FireTime) == kept
                && n.Title == title && n.Text == text && n.ChannelId == channelId)
                return n.Id;
        return 0;
    }

    /// <summary>A fire time as a notification service keeps it: to the whole second, so a restart reads back the same time.</summary>
    public static DateTime KeptFireTime(DateTime fireTime) =>
        new(fireTime.Ticks - fireTime.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Unspecified);
}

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
    /// <summary>A fire time as a notification service keeps it: to the whole second, so a restart reads back the same time.</summary>
    public static DateTime KeptFireTime(DateTime fireTime) =>
        new(fireTime.Ticks - fireTime.Ticks % TimeSpan.TicksPerSecond, DateTimeKind.Unspecified);
}

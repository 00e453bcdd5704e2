namespace MergeLine.Services;

/// <summary>What the notification service knows of a posted notification.</summary>
public enum NotificationStatus
{
    Unavailable = -1,
    Unknown = 0,
    Scheduled = 1,
    Delivered = 2,
}

public enum NotificationImportance
{
    None,
    Low,
    Default,
    High,
}

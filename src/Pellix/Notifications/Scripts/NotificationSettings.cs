using MergeLine.Engine;

namespace Pellix;

/// <summary>The reminder messages (content/assets/pellix/): message k is posted for day k of the run.</summary>
public sealed class NotificationSettings : DataAsset
{
    [SerializeField] private NotificationDescription[] _notifications = Array.Empty<NotificationDescription>();

    public NotificationDescription[] Notifications
    {
        get => _notifications;
        set => _notifications = value ?? Array.Empty<NotificationDescription>();
    }
}

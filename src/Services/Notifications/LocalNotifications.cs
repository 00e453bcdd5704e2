using System.Diagnostics.CodeAnalysis;
using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>
/// The local notification facade. Each engine run starts with a <see cref="DesktopNotificationService"/>
/// over notifications.json in its data folder; a windowed run shows due notifications through the
/// session bus when there is one, a headless run (tests, --headless) only keeps the schedule.
/// </summary>
public static class LocalNotifications
{
    private static readonly PerRun<ILocalNotificationService> Current = new(MakeDefault);

    [AllowNull]
    public static ILocalNotificationService Service
    {
        get => Current.Value;
        set => Current.Value = value;
    }

    public static NotificationChannel GetChannel(string id) => Service.GetChannel(id);
    public static void RegisterChannel(NotificationChannel channel) => Service.RegisterChannel(channel);
    public static int Post(string title, string text, DateTime fireTime, string channelId) => Service.Post(title, text, fireTime, channelId);
    public static NotificationStatus GetStatus(int id) => Service.GetStatus(id);
    public static int FindScheduled(string title, string text, DateTime fireTime, string channelId) => Service.FindScheduled(title, text, fireTime, channelId);

    private static ILocalNotificationService MakeDefault()
    {
        var rt = EngineRuntime.Require();
        IDesktopNotifier? notifier = null;
        if (!rt.Headless)
        {
            notifier = SessionBusNotifier.FromEnvironment(rt.App.ProductName);
            if (notifier is null) rt.Log.Info("No session bus: local notifications are kept but not shown on this desktop");
        }
        return new DesktopNotificationService(Path.Combine(rt.DataDir, DesktopNotificationService.FileName), rt.Now, notifier);
    }
}

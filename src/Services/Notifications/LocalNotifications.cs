using System.Diagnostics.CodeAnalysis;
using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>
/// The local notification facade. Each engine run starts with a <see cref="DesktopNotificationService"/>
/// over notifications.json in its data folder. A windowed run gives each pending reminder a systemd
/// user timer, so it comes while the game is closed, and shows the rest through the session bus
/// while it runs; a headless run (tests, --headless) only keeps the schedule.
/// </summary>
public static class LocalNotifications
{
    private static readonly RunState<ILocalNotificationService> Current = new(MakeDefault);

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
        IReminderTimers? timers = null;
        if (!rt.Headless)
        {
            notifier = SessionBusNotifier.FromEnvironment(rt.App.ProductName);
            if (notifier is null) rt.Log.Info("No session bus: local notifications are kept but not shown on this desktop");
            if (ReminderCommand.ForThisProcess(rt.DataDir) is { } command)
                timers = new SystemdUserTimers(SystemdUserTimers.UnitPrefixFor(rt.App.ProductName, rt.DataDir), command, rt.App.ProductName, ServiceLog.ForCurrentRun());
        }
        return new DesktopNotificationService(Path.Combine(rt.DataDir, DesktopNotificationService.FileName), rt.Now, notifier, timers);
    }
}

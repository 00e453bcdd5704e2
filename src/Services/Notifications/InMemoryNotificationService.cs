/*
 * Notifications here are only list entries: no timer runs, and a status is worked out by comparing
 * the kept fire time with the clock when asked. A channel must be registered before a post can
 * name it. The public lists record calls for a test to inspect.
 */
using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>Keeps channels and posts in memory, for tests; statuses follow the run's clock like the real service's.</summary>
public sealed class InMemoryNotificationService : ILocalNotificationService
{
    private readonly Func<DateTime> _clock;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    /// <summary>
    /// Starts at 1 because FindScheduled returns 0 for no match.
    /// </summary>
    private int _nextId = 1;

    public InMemoryNotificationService(Func<DateTime>? clock = null) => _clock = clock ?? (() => Clock.Now);

    public List<PostedNotification> Posted { get; } = new();
    public List<NotificationChannel> Registered { get; } = new();
    public List<int> StatusQueries { get; } = new();

    public NotificationChannel GetChannel(string id) =>
        id is not null && _channels.TryGetValue(id, out var c) ? c : NotificationChannel.None;

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (channel.IsNone) throw new ArgumentException("a notification channel needs an id", nameof(channel));
        _channels[channel.Id] = channel;
        // Registering one id twice leaves one channel in the dictionary but two entries here.
        Registered.Add(channel);
    }

    public int Post(string title, string text, DateTime fireTime, string channelId)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(text);
        // A null id becomes "", which RegisterChannel refuses, so it fails here as unregistered.
        if (!_channels.ContainsKey(channelId ?? ""))
            throw new ArgumentException($"no notification channel '{channelId}' is registered", nameof(channelId));
        // A fire time of 10:00:05.7 is kept as 10:00:05.
        var n = new PostedNotification(_nextId++, title, text, PostedNotification.KeptFireTime(fireTime), channelId!);
        Posted.Add(n);
        return n.Id;
    }

    public int FindScheduled(string title, string text, DateTime fireTime, string channelId) =>
        PostedNotification.FindScheduled(Posted, title, text, fireTime, channelId, _clock());

    public NotificationStatus GetStatus(int id)
    {
        StatusQueries.Add(id);
        // The comparison is strict, so a post due exactly now is already Delivered.
        foreach (var n in Posted)
            if (n.Id == id) return n.FireTime > _clock() ? NotificationStatus.Scheduled : NotificationStatus.Delivered;
        return NotificationStatus.Unknown;
    }
}

using System.Globalization;
using System.Text;
using System.Text.Json;
using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>
/// The real local notification service. Channels and posted notifications live in
/// notifications.json in the data folder, rewritten atomically on every change, so ids and
/// statuses survive restarts. Status follows the fire time (Scheduled before, Delivered after).
/// With reminder timers of the operating system, each pending notification also gets a timer that
/// shows it at its time whether the game runs or not. With a desktop notifier, a background timer
/// shows each notification whose fire time comes while the game runs and that no OS timer holds,
/// so none is shown twice; without an OS timer, one that falls due while the game is closed is
/// counted as delivered without being shown. The OS timers are made on a worker thread of their
/// own (each call may take seconds): until the OS has answered for a reminder it counts as held by
/// it, and a reminder the OS refuses goes back to the game, which shows it at once if it is due.
/// </summary>
public sealed class DesktopNotificationService : ILocalNotificationService, IDisposable
{
    public const string FileName = "notifications.json";

    /// <summary>Delivered notifications older than this are forgotten on load (their ids then read as Unknown).</summary>
    public static readonly TimeSpan KeepDelivered = TimeSpan.FromDays(30);

    // Longest timer wait, so a sleeping machine or a changed clock is noticed within the hour.
    private static readonly TimeSpan MaxWait = TimeSpan.FromHours(1);
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss";

    private readonly object _gate = new();
    private readonly Func<DateTime> _clock;
    private readonly IDesktopNotifier? _notifier;
    // Null once the OS has said it schedules nothing; read and written under the gate.
    private IReminderTimers? _timers;
    // Ids whose OS timer shows them, or whose timer is still being made.
    private readonly HashSet<int> _heldByOs = new();
    private readonly SerialWorker? _osWork;
    private readonly ServiceLog _log;
    private readonly Dictionary<string, NotificationChannel> _channels = new(StringComparer.Ordinal);
    private readonly List<PostedNotification> _posted = new();
    private readonly Timer? _timer;
    private int _nextId = 1;
    private DateTime _shownUpTo;
    private readonly DataFile _file;
    private bool CanSave => !_file.KeptOffDisk;
    private bool _showErrorReported;
    private bool _disposed;

    /// <param name="filePath">The notifications file (notifications.json in the data folder).</param>
    /// <param name="clock">Local wall-clock time; the engine's clock when not given.</param>
    /// <param name="notifier">Shows due notifications on the desktop; none only keeps the schedule.</param>
    /// <param name="timers">The operating system's reminder timers, brought in line with the file now.</param>
    public DesktopNotificationService(string filePath, Func<DateTime>? clock = null, IDesktopNotifier? notifier = null, IReminderTimers? timers = null)
        : this(filePath, clock, notifier, ServiceLog.ForCurrentRun(), timers) { }

    internal DesktopNotificationService(string filePath, Func<DateTime>? clock, IDesktopNotifier? notifier, ServiceLog log, IReminderTimers? timers = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _file = new DataFile(FilePath, Words, log.Sink, writer: null, keepsBackup: false);
        _clock = clock ?? (() => Clock.Now);
        _notifier = notifier;
        _log = log;
        Load();
        _shownUpTo = _clock();
        if (timers is not null && CanSave)
        {
            var pending = _posted.Where(n => n.FireTime > _shownUpTo).ToArray();
            _timers = timers;
            foreach (var n in pending) _heldByOs.Add(n.Id);
            _osWork = new SerialWorker("Reminder timers", _log);
            _osWork.Enqueue(() => SyncTimers(timers, pending));
        }
        if (_notifier is not null)
        {
            _timer = new Timer(_ => DeliverDue(), null, Timeout.Infinite, Timeout.Infinite);
            lock (_gate) Arm(_shownUpTo);
        }
    }

    public string FilePath { get; }

    /// <summary>A copy of every notification the file remembers, oldest first.</summary>
    public IReadOnlyList<PostedNotification> Notifications
    {
        get { lock (_gate) return _posted.ToArray(); }
    }

    public NotificationChannel GetChannel(string id)
    {
        lock (_gate) return id is not null && _channels.TryGetValue(id, out var c) ? c : NotificationChannel.None;
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        ArgumentNullException.ThrowIfNull(channel);
        if (channel.IsNone) throw new ArgumentException("a notification channel needs an id", nameof(channel));
        lock (_gate)
        {
            _channels[channel.Id] = channel;
            Save();
        }
    }

    public int Post(string title, string text, DateTime fireTime, string channelId)
    {
        ArgumentNullException.ThrowIfNull(title);
        ArgumentNullException.ThrowIfNull(text);
        PostedNotification n;
        bool held;
        lock (_gate)
        {
            if (channelId is null || !_channels.ContainsKey(channelId))
                throw new ArgumentException($"no notification channel '{channelId}' is registered", nameof(channelId));
            n = new PostedNotification(_nextId++, title, text, PostedNotification.KeptFireTime(fireTime), channelId);
            _posted.Add(n);
            Save();
            // A reminder already due is shown here, not by a timer that would never fire. The mark
            // is set before the timer exists, so the game never shows what the timer is about to.
            held = _timers is not null && n.FireTime > _clock();
            if (held) _heldByOs.Add(n.Id);
            if (_timer is not null) Arm(_clock());
        }
        if (held) _osWork!.Enqueue(() => AddTimer(n));
        return n.Id;
    }

    public NotificationStatus GetStatus(int id)
    {
        lock (_gate)
        {
            foreach (var n in _posted)
                if (n.Id == id) return n.FireTime > _clock() ? NotificationStatus.Scheduled : NotificationStatus.Delivered;
            return NotificationStatus.Unknown;
        }
    }

    public int FindScheduled(string title, string text, DateTime fireTime, string channelId)
    {
        lock (_gate) return PostedNotification.FindScheduled(_posted, title, text, fireTime, channelId, _clock());
    }

    /// <summary>Shows every notification that fell due since the last call while the game ran, then waits for the next.</summary>
    internal void DeliverDue()
    {
        List<PostedNotification> due = new();
        lock (_gate)
        {
            if (_disposed) return;
            var now = _clock();
            foreach (var n in _posted)
                if (n.FireTime > _shownUpTo && n.FireTime <= now && !HeldByOs(n.Id)) due.Add(n);
            due.Sort(static (a, b) => a.FireTime.CompareTo(b.FireTime));
            if (now > _shownUpTo) _shownUpTo = now;
            Arm(now);
        }
        Show(due);
    }

    private void Show(List<PostedNotification> due)
    {
        if (_notifier is null) return;
        foreach (var n in due)
        {
            try { _notifier.Show(n.Title, n.Text); }
            catch (Exception e)
            {
                if (_showErrorReported) continue;
                _showErrorReported = true;
                _log.Warning($"Could not show a desktop notification: {e.Message}");
            }
        }
    }

    private bool HeldByOs(int id) => _heldByOs.Contains(id);

    // On the worker: brings the OS's timers in line with the file; what the OS does not hold comes back to the game.
    private void SyncTimers(IReminderTimers timers, PostedNotification[] pending)
    {
        var held = timers.Sync(pending);
        List<PostedNotification> late;
        lock (_gate)
        {
            if (held is null) _timers = null;
            late = Release(pending.Where(n => held is null || !held.Contains(n.Id)));
        }
        Show(late);
    }

    // On the worker: one new reminder's timer.
    private void AddTimer(PostedNotification n)
    {
        IReminderTimers? timers;
        lock (_gate) timers = _timers;
        if (timers is not null && timers.Add(n)) return;
        List<PostedNotification> late;
        lock (_gate) late = Release([n]);
        Show(late);
    }

    // Caller holds the gate. The game shows these reminders itself from now on; those that fell due
    // while their timer was being made are returned, to be shown at once.
    private List<PostedNotification> Release(IEnumerable<PostedNotification> reminders)
    {
        var late = new List<PostedNotification>();
        foreach (var n in reminders)
        {
            if (!_heldByOs.Remove(n.Id)) continue;
            if (n.FireTime <= _shownUpTo && !_disposed) late.Add(n);
        }
        Arm(_clock());
        return late;
    }

    /// <summary>Waits until the OS has answered for every reminder handed to it so far.</summary>
    internal bool WaitForTimers(TimeSpan? timeout = null) => _osWork is null || _osWork.WaitIdle(timeout ?? TimeSpan.FromSeconds(60));

    // Caller holds the gate.
    private void Arm(DateTime now)
    {
        if (_timer is null || _disposed) return;
        DateTime? next = null;
        foreach (var n in _posted)
            if (n.FireTime > _shownUpTo && !HeldByOs(n.Id) && (next is null || n.FireTime < next)) next = n.FireTime;
        if (next is null)
        {
            _timer.Change(Timeout.Infinite, Timeout.Infinite);
            return;
        }
        var wait = next.Value - now;
        if (wait < TimeSpan.Zero) wait = TimeSpan.Zero;
        if (wait > MaxWait) wait = MaxWait;
        _timer.Change(wait, Timeout.InfiniteTimeSpan);
    }

    private static readonly DataFileWords Words = new(FileName, FileName, "the schedule stays in memory and is written with the next change", "started a new schedule");

    private void Load()
    {
        var load = _file.Load(ReadSchedule);
        if (load.Value is { } schedule)
        {
            _nextId = schedule.NextId;
            foreach (var c in schedule.Channels) _channels[c.Id] = c;
            _posted.AddRange(schedule.Posted);
        }
        // A schedule that was there and could not be used: ids the game stored for the lost
        // notifications must not match new ones.
        else if (load.Message is not null)
            _nextId = Math.Max(1, (int)Math.Min(int.MaxValue / 2, (_clock() - new DateTime(2020, 1, 1)).TotalMinutes));
    }

    private sealed record Schedule(int NextId, List<NotificationChannel> Channels, List<PostedNotification> Posted);

    private Schedule ReadSchedule(byte[] bytes)
    {
        var channels = new Dictionary<string, NotificationChannel>(StringComparer.Ordinal);
        var posted = new List<PostedNotification>();
        int nextId = StoredJson.Read(bytes, root => Read(root, _clock() - KeepDelivered, channels, posted));
        return new Schedule(nextId, [.. channels.Values], posted);
    }

    /// <summary>
    /// The notification the file holds under <paramref name="id"/>, read without changing anything;
    /// null when the file or the id is not there. Throws when the file cannot be read or parsed.
    /// </summary>
    internal static PostedNotification? ReadOne(string filePath, int id)
    {
        if (RegularFile.Probe(filePath).Kind == FileKind.Missing) return null;
        var posted = new List<PostedNotification>();
        StoredJson.Read(AtomicFile.ReadAllBytes(filePath, 16 << 20), root => Read(root, DateTime.MinValue, new Dictionary<string, NotificationChannel>(StringComparer.Ordinal), posted));
        return posted.Find(n => n.Id == id);
    }

    private static int Read(JsonElement root, DateTime forgetBefore, Dictionary<string, NotificationChannel> channels, List<PostedNotification> posted)
    {
        int nextId = root.GetProperty("nextId").GetInt32();
        foreach (var c in root.GetProperty("channels").EnumerateArray())
        {
            var channel = new NotificationChannel
            {
                Id = c.GetProperty("id").GetString() ?? "",
                Name = c.GetProperty("name").GetString() ?? "",
                Description = c.GetProperty("description").GetString() ?? "",
                Importance = Enum.Parse<NotificationImportance>(c.GetProperty("importance").GetString() ?? ""),
            };
            if (channel.IsNone) throw new JsonException("a channel without an id");
            channels[channel.Id] = channel;
        }
        foreach (var e in root.GetProperty("notifications").EnumerateArray())
        {
            var notification = new PostedNotification(
                e.GetProperty("id").GetInt32(),
                e.GetProperty("title").GetString() ?? "",
                e.GetProperty("text").GetString() ?? "",
                DateTime.ParseExact(e.GetProperty("fireTime").GetString() ?? "", TimeFormat, CultureInfo.InvariantCulture),
                e.GetProperty("channel").GetString() ?? "");
            if (notification.Id >= nextId) throw new JsonException($"notification id {notification.Id} is not below nextId {nextId}");
            if (notification.FireTime >= forgetBefore) posted.Add(notification);
        }
        return Math.Max(1, nextId);
    }

    // Caller holds the gate (or is the constructor). A failed write keeps the schedule in memory; the next change writes it all again.
    private void Save() => _file.TryWriteNow(System.Text.Encoding.UTF8.GetBytes(Serialize()));

    private string Serialize() => StoredJson.WriteText(w =>
    {
        w.WriteStartObject();
        w.WriteNumber("nextId", _nextId);
        w.WriteStartArray("channels");
        foreach (var c in _channels.Values.OrderBy(c => c.Id, StringComparer.Ordinal))
        {
            w.WriteStartObject();
            w.WriteString("id", c.Id);
            w.WriteString("name", c.Name);
            w.WriteString("description", c.Description);
            w.WriteString("importance", c.Importance.ToString());
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("notifications");
        foreach (var n in _posted)
        {
            w.WriteStartObject();
            w.WriteNumber("id", n.Id);
            w.WriteString("title", n.Title);
            w.WriteString("text", n.Text);
            w.WriteString("fireTime", n.FireTime.ToString(TimeFormat, CultureInfo.InvariantCulture));
            w.WriteString("channel", n.ChannelId);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }, indented: true, StoredJson.Escaping.Minimal);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _timer?.Dispose();
        }
        // A normal exit lets the timers being made finish for a moment; the next start makes any that are missing.
        _osWork?.WaitIdle(ExitWait);
        _osWork?.Dispose();
    }

    private static readonly TimeSpan ExitWait = TimeSpan.FromSeconds(2);
}

/*
 * Tests local notifications at two levels. NotificationServiceTests works through the
 * LocalNotifications facade inside a run, or on a DesktopNotificationService built directly, and
 * checks what the file keeps between runs and what gets shown. NotificationServiceContract holds
 * the rules common to the file-backed and in-memory services: its subclasses supply only Make, and
 * xUnit runs the inherited tests for each of them. Time comes from the Now of a ServiceRun, which
 * tests move by hand, so no test waits for a fire time. A channel must be registered before
 * anything is posted to it.
 */
using System.Collections.Concurrent;
using MergeLine.Engine;

namespace MergeLine.Services.Tests;

public class NotificationServiceTests : IDisposable
{
    private static readonly NotificationChannel Channel = new() { Id = "game_channel", Name = "Merge Line Channel", Description = "For Generic notifications" };
    /// <summary>
    /// xUnit builds a new instance for every test, so each has its own ServiceRun and can move the
    /// clock without disturbing the others.
    /// </summary>
    private readonly ServiceRun _run = new();

    public void Dispose() => _run.Dispose();

    private string FilePath => _run.PathOf(DesktopNotificationService.FileName);

    [Fact]
    public void StatusFollowsTheFireTimeAndUnknownIdsAreUnknown()
    {
        using var host = _run.Start();
        LocalNotifications.RegisterChannel(Channel);
        int id = LocalNotifications.Post("t", "x", _run.Now.AddHours(10), Channel.Id);

        Assert.NotEqual(0, id);
        Assert.Equal(NotificationStatus.Scheduled, LocalNotifications.GetStatus(id));
        // The clock lands exactly on the fire time, and that moment already counts as Delivered.
        _run.Now = _run.Now.AddHours(10);
        Assert.Equal(NotificationStatus.Delivered, LocalNotifications.GetStatus(id));
        Assert.Equal(NotificationStatus.Unknown, LocalNotifications.GetStatus(id + 1));
        Assert.Equal(NotificationStatus.Unknown, LocalNotifications.GetStatus(0));
    }

    [Fact]
    public void TheScheduleAndTheChannelsSurviveARestart()
    {
        int first;
        using (_run.Start())
        {
            Assert.True(LocalNotifications.GetChannel(Channel.Id).IsNone);
            LocalNotifications.RegisterChannel(Channel);
            first = LocalNotifications.Post("Your towers are waiting", "Merge one!", _run.Now.AddHours(10), Channel.Id);
        }
        Assert.True(File.Exists(FilePath));
        using (_run.Start())
        {
            Assert.Equal(Channel, LocalNotifications.GetChannel(Channel.Id));
            Assert.Equal(NotificationStatus.Scheduled, LocalNotifications.GetStatus(first));
            int second = LocalNotifications.Post("b", "c", _run.Now.AddDays(1), Channel.Id);
            // The id counter must survive as well: if it began again, an id the game had stored
            // could come to mean a different notification.
            Assert.True(second > first);
            var kept = ((DesktopNotificationService)LocalNotifications.Service).Notifications;
            Assert.Equal(new PostedNotification(first, "Your towers are waiting", "Merge one!", _run.Now.AddHours(10), Channel.Id), kept[0]);
        }
    }

    [Fact]
    public void TheScheduleFileKeepsItsLayoutByteForByte()
    {
        using (_run.Start())
        {
            // z_channel is registered first but expected second in the file, so channels must not
            // be written in order of registration.
            LocalNotifications.RegisterChannel(new NotificationChannel { Id = "z_channel", Name = "Z", Description = "last", Importance = NotificationImportance.High });
            LocalNotifications.RegisterChannel(Channel);
            LocalNotifications.Post("Towers <waiting> & ready", "Merge \"one\" é!", _run.Now.AddHours(10), Channel.Id);
            LocalNotifications.Post("b", "c", _run.Now.AddDays(1), "z_channel");
        }
        // Two posts took ids 1 and 2, which leaves nextId at 3. Angle brackets, the ampersand and
        // é stay literal here, unlike in the queued lines, and only the quotes are escaped. Fire
        // times carry no zone: 10:00 plus ten hours is written as 20:00:00. ReplaceLineEndings
        // lets the comparison hold even when the source file is checked out with other line
        // endings.
        Assert.Equal(
            """
            {
              "nextId": 3,
              "channels": [
                {
                  "id": "game_channel",
                  "name": "Merge Line Channel",
                  "description": "For Generic notifications",
                  "importance": "Default"
                },
                {
                  "id": "z_channel",
                  "name": "Z",
                  "description": "last",
                  "importance": "High"
                }
              ],
              "notifications": [
                {
                  "id": 1,
                  "title": "Towers <waiting> & ready",
                  "text": "Merge \"one\" é!",
                  "fireTime": "2026-03-10T20:00:00",
                  "channel": "game_channel"
                },
                {
                  "id": 2,
                  "title": "b",
                  "text": "c",
                  "fireTime": "2026-03-11T10:00:00",
                  "channel": "z_channel"
                }
              ]
            }
            """.ReplaceLineEndings("\n"),
            File.ReadAllText(FilePath));
    }

    [Fact]
    public void ACorruptFileIsMovedAsideAndNewIdsDoNotMatchTheLostOnes()
    {
        Directory.CreateDirectory(_run.DataDir);
        // The JSON breaks off inside the channels array, so the file as a whole cannot be parsed
        // although nextId looks intact.
        File.WriteAllText(FilePath, """{ "nextId": 3, "channels": [""");
        using var host = _run.Start();
        LocalNotifications.RegisterChannel(Channel);
        int id = LocalNotifications.Post("t", "x", _run.Now.AddHours(1), Channel.Id);

        // With nextId at 3, the lost file could have given out ids 1 and 2. Counting from 1 again
        // would make a stored id 1 match the new notification, which the Unknown check below rules
        // out.
        Assert.True(id > 1000, $"id {id} could match an id the game stored before the loss");
        Assert.Equal(NotificationStatus.Unknown, LocalNotifications.GetStatus(1));
        var aside = Assert.Single(Directory.GetFiles(_run.DataDir, DesktopNotificationService.FileName + ".corrupt-*"));
        // The file set aside must hold the damaged text unchanged, so that its content is not
        // lost.
        Assert.Equal("""{ "nextId": 3, "channels": [""", File.ReadAllText(aside));
        Assert.Contains(host.Log.Lines, l => l.StartsWith("Warning: notifications.json could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void DeliveredNotificationsAreForgottenAfterAMonth()
    {
        int old;
        using (_run.Start())
        {
            LocalNotifications.RegisterChannel(Channel);
            old = LocalNotifications.Post("t", "x", _run.Now.AddHours(1), Channel.Id);
        }
        // The notification fired one hour after posting, so at this point it has been delivered
        // for 30 days and 23 hours. The next run must no longer know it.
        _run.Now = _run.Now.AddDays(31);
        using (_run.Start())
            Assert.Equal(NotificationStatus.Unknown, LocalNotifications.GetStatus(old));
    }

    [Fact]
    public void PostingNeedsARegisteredChannel()
    {
        using var host = _run.Start();
        var e = Assert.Throws<ArgumentException>(() => LocalNotifications.Post("t", "x", _run.Now, "nowhere"));
        Assert.Contains("'nowhere'", e.Message);
        Assert.Throws<ArgumentException>(() => LocalNotifications.RegisterChannel(NotificationChannel.None));
    }

    private sealed class FakeNotifier : IDesktopNotifier
    {
        /// <summary>
        /// Only titles are recorded, and the concurrent queue allows Show to be called from another
        /// thread than the test's.
        /// </summary>
        public readonly ConcurrentQueue<string> Shown = new();
        public void Show(string title, string text) => Shown.Enqueue(title);
    }

    [Fact]
    public void OnlyNotificationsFallingDueWhileTheGameRunsAreShownAndEachOnce()
    {
        // No run is started in this test, so the data folder has to be made by hand before a
        // service uses it.
        Directory.CreateDirectory(_run.DataDir);
        var start = _run.Now;
        // This first service has no notifier and only stores a reminder that was due an hour ago.
        // It is disposed before the second one opens the same file.
        using (var before = new DesktopNotificationService(FilePath, () => _run.Now))
        {
            before.RegisterChannel(Channel);
            before.Post("missed", "", start.AddHours(-1), Channel.Id);
        }
        var notifier = new FakeNotifier();
        using var service = new DesktopNotificationService(FilePath, () => _run.Now, notifier);
        service.Post("evening", "", start.AddHours(10), Channel.Id);
        service.Post("tomorrow", "", start.AddDays(1), Channel.Id);

        // The missed reminder was due before this service existed, so it must not pop up late, and
        // the other two are still ahead.
        service.DeliverDue();
        Assert.Empty(notifier.Shown);
        _run.Now = start.AddHours(10);
        service.DeliverDue();
        // The repeated call at the same moment must not show the evening reminder again; the one
        // for tomorrow is still 14 hours away.
        service.DeliverDue();
        Assert.Equal(new[] { "evening" }, notifier.Shown);
    }
}

/// <summary>
/// What every local notification service does, seen only through the service interface: the real
/// file-backed one and the in-memory one that publisher tests use.
/// </summary>
public abstract class NotificationServiceContract : IDisposable
{
    protected static readonly NotificationChannel Channel = new() { Id = "game_channel", Name = "Merge Line Channel", Description = "For Generic notifications" };
    protected readonly ServiceRun Run = new();
    private readonly ILocalNotificationService _service;

    protected NotificationServiceContract()
    {
        Directory.CreateDirectory(Run.DataDir);
        // Make is called from the base constructor, before the constructor body of a subclass
        // runs, so an override can rely on Run but not on anything set up there. Passing a lambda
        // instead of a value lets the service see later changes to Run.Now.
        _service = Make(() => Run.Now);
    }

    /// <summary>
    /// The service is closed before the run whose data folder it may use, and the cast passes over
    /// a service that is not disposable.
    /// </summary>
    public void Dispose()
    {
        (_service as IDisposable)?.Dispose();
        Run.Dispose();
    }

    /// <summary>
    /// The returned service must ask the clock again for each status, because tests move the time
    /// after posting.
    /// </summary>
    protected abstract ILocalNotificationService Make(Func<DateTime> clock);

    [Fact]
    public void AChannelIsNoneUntilRegisteredAndRegisteringAgainReplacesIt()
    {
        Assert.True(_service.GetChannel(Channel.Id).IsNone);
        Assert.True(_service.GetChannel(null!).IsNone);
        _service.RegisterChannel(Channel);
        Assert.Equal(Channel, _service.GetChannel(Channel.Id));
        // The copy keeps the id, so registering it must replace the first entry, and value
        // equality then compares the whole channel.
        var renamed = Channel with { Name = "Renamed" };
        _service.RegisterChannel(renamed);
        Assert.Equal(renamed, _service.GetChannel(Channel.Id));
    }

    [Fact]
    public void AChannelNeedsAnIdAndAPostNeedsARegisteredChannelATitleAndAText()
    {
        // Assert.Throws accepts only the exact type: an unknown or null channel id must give
        // ArgumentException itself, whereas a null channel, title or text must give
        // ArgumentNullException.
        Assert.Throws<ArgumentException>(() => _service.RegisterChannel(NotificationChannel.None));
        Assert.Throws<ArgumentNullException>(() => _service.RegisterChannel(null!));
        Assert.Throws<ArgumentException>(() => _service.Post("t", "x", Run.Now.AddHours(1), "nowhere"));
        Assert.Throws<ArgumentException>(() => _service.Post("t", "x", Run.Now.AddHours(1), null!));
        _service.RegisterChannel(Channel);
        Assert.Throws<ArgumentNullException>(() => _service.Post(null!, "x", Run.Now.AddHours(1), Channel.Id));
        Assert.Throws<ArgumentNullException>(() => _service.Post("t", null!, Run.Now.AddHours(1), Channel.Id));
    }

    [Fact]
    public void EveryPostGetsANewIdAndUnknownIdsAreUnknown()
    {
        _service.RegisterChannel(Channel);
        int a = _service.Post("a", "x", Run.Now.AddHours(1), Channel.Id);
        int b = _service.Post("b", "x", Run.Now.AddHours(1), Channel.Id);
        Assert.NotEqual(0, a);
        Assert.NotEqual(0, b);
        Assert.NotEqual(a, b);
        Assert.Equal(NotificationStatus.Unknown, _service.GetStatus(0));
        // The contract asks only that ids differ, not that they rise, so the larger of the two
        // plus one is taken as an id not handed out.
        Assert.Equal(NotificationStatus.Unknown, _service.GetStatus(Math.Max(a, b) + 1));
    }

    /// <summary>
    /// A fire time equal to now is already Delivered and one second ahead is still Scheduled; the
    /// case of -60 shows that posting into the past is accepted.
    /// </summary>
    [Theory]
    [InlineData(0, NotificationStatus.Delivered)]     // due now
    [InlineData(-60, NotificationStatus.Delivered)]
    [InlineData(1, NotificationStatus.Scheduled)]
    [InlineData(36_000, NotificationStatus.Scheduled)]
    public void TheStatusFollowsTheFireTime(int secondsAhead, NotificationStatus expected)
    {
        _service.RegisterChannel(Channel);
        int id = _service.Post("t", "x", Run.Now.AddSeconds(secondsAhead), Channel.Id);
        Assert.Equal(expected, _service.GetStatus(id));
    }

    [Fact]
    public void AFireTimeIsKeptToTheWholeSecond()
    {
        _service.RegisterChannel(Channel);
        // The fraction is dropped, not rounded: 10.6 seconds becomes 10. At 9.9 the status is
        // still Scheduled and at 10.0 it is Delivered, where rounding up to 11 would leave it
        // Scheduled.
        int id = _service.Post("t", "x", Run.Now.AddSeconds(10.6), Channel.Id);
        Run.Now = Run.Now.AddSeconds(9.9);
        Assert.Equal(NotificationStatus.Scheduled, _service.GetStatus(id));
        Run.Now = Run.Now.AddSeconds(0.1);
        Assert.Equal(NotificationStatus.Delivered, _service.GetStatus(id));
    }
}

/// <summary>
/// Runs the contract on a real file in the run's data folder, which is why the base constructor
/// creates that folder before it calls Make.
/// </summary>
public sealed class DesktopNotificationServiceContract : NotificationServiceContract
{
    protected override ILocalNotificationService Make(Func<DateTime> clock) =>
        new DesktopNotificationService(Run.PathOf(DesktopNotificationService.FileName), clock);
}

/// <summary>
/// Holds the in-memory service to the same contract, so that tests built on it meet the same rules
/// as the file-backed one.
/// </summary>
public sealed class InMemoryNotificationServiceContract : NotificationServiceContract
{
    protected override ILocalNotificationService Make(Func<DateTime> clock) => new InMemoryNotificationService(clock);
}

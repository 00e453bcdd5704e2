/*
 * Checks which reminders a start of the game schedules, for which evening and under which saved
 * ids. Each test sets up a PellixWorld (messages, settings, clock), starts a run on it and steps
 * the frames of the start-up. It then reads the schedule, the preferences and the log. The world's
 * data folder outlives single runs, so a second start in the same test meets the notifications and
 * ids the first one left. Clock, settings and scenes have to be set before the start that should
 * see them.
 */
using MergeLine.Engine;
using MergeLine.Services;
using Pellix;

namespace MergeLine.Pellix.Tests;

public class NotificationScheduleTests : IDisposable
{
    /// <summary>
    /// Midnight of the first test day. Hours are added to it and may pass 24: 24 + 9 is 09:00 on
    /// the following day.
    /// </summary>
    private static readonly DateTime Day = new(2026, 3, 10);
    private readonly PellixWorld _world = new();

    public NotificationScheduleTests() => _world.Messages("m0", "m1", "m2");

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The default package identifier without its dots, plus "_channel". It is also the prefix of
    /// the preference keys that hold the slots' notification ids, such as
    /// commergelinegame_channel_0.
    /// </summary>
    private const string Channel = "commergelinegame_channel";

    /// <summary>
    /// Looks up the current service at each access, since every start brings its own. The cast
    /// throws for any other service type, so the test that puts in an in-memory service asks that
    /// object instead.
    /// </summary>
    private static IReadOnlyList<PostedNotification> Schedule => ((DesktopNotificationService)LocalNotifications.Service).Notifications;

    /// <summary>
    /// Each case gives the hours after Day at which the game starts, then only what the last start
    /// adds. The day in a tuple counts from Day, not from that start: ("m0", 1, 0) after a start at
    /// hour 33 means 20:00 on the second day, with the id saved in slot 0.
    /// </summary>
    public static TheoryData<string, double[], (string title, int day, int slot)[]> Starts => new()
    {
        // Before today's time: today, tomorrow, the day after, in slots 0 to 2.
        { "start at 10:00", new[] { 10.0 }, new[] { ("m0", 0, 0), ("m1", 1, 1), ("m2", 2, 2) } },
        // Past today's time: everything moves a day, into slots 1 to 3.
        { "start at 21:00", new[] { 21.0 }, new[] { ("m0", 1, 1), ("m1", 2, 2), ("m2", 3, 3) } },
        // Exactly at the time is not later than it: the run still starts today.
        { "start at 20:00:00", new[] { 20.0 }, new[] { ("m0", 0, 0), ("m1", 1, 1), ("m2", 2, 2) } },
        { "start at 20:00:01", new[] { 20.0 + 1.0 / 3600 }, new[] { ("m0", 1, 1), ("m1", 2, 2), ("m2", 3, 3) } },
        // Every slot still pending: nothing new.
        { "same morning again", new[] { 10.0, 11.5 }, Array.Empty<(string, int, int)>() },
        // Slot 0 was delivered last evening: message 0 again for today; slots 1 and 2 stay as they are.
        { "next morning", new[] { 10.0, 24 + 9.0 }, new[] { ("m0", 1, 0) } },
    };

    [Theory]
    [MemberData(nameof(Starts))]
    public void EachStartFillsTheDaySlotsWhoseNotificationIsNoLongerPending(string name, double[] startHours, (string title, int day, int slot)[] posted)
    {
        // The name plays no part in the schedule; it labels the case in the test results.
        Assert.NotEmpty(name);
        int before = 0;
        for (int i = 0; i < startHours.Length; i++)
        {
            _world.Now = Day.AddHours(startHours[i]);
            using var run = _world.Start().StartUp();
            Assert.Equal(PellixWorld.GreenLine, run.PellixLines[^1]);
            // Starts before the last one only prepare the state. Their notification count is
            // remembered, and continue disposes the run before the next one begins.
            if (i < startHours.Length - 1)
            {
                before = Schedule.Count;
                continue;
            }
            // New notifications follow the earlier ones in the list, so skipping the old count
            // leaves the last start's own. For starts at hours 10 and 33, before is 3 and just the
            // second "m0" remains.
            var fresh = Schedule.Skip(before).ToList();
            Assert.Equal(posted.Select(p => (p.title, "text of " + p.title, Day.AddDays(p.day).AddHours(20), Channel)),
                fresh.Select(n => (n.Title, n.Text, n.FireTime, n.ChannelId)));
            // Zip would stop silently at the shorter sequence, but the comparison above has
            // already proved equal lengths. The saved id ties a slot to its notification, which
            // lets a later start find out whether it is still pending.
            foreach (var (n, p) in fresh.Zip(posted))
                Assert.Equal(n.Id, PlayerPrefs.GetInt($"{Channel}_{p.slot}"));
        }
    }

    [Fact]
    public void OnTheNextMorningTheNewMessageZeroAndTheEarlierMessageOneFireTogetherThatEvening()
    {
        // The first start plans m0, m1 and m2 for 20:00 on days 0, 1 and 2. By 09:00 on day 1 m0
        // has been delivered, so slot 0 is filled again for that evening, where m1 is already
        // waiting. m1 comes first because it was posted first.
        _world.Now = Day.AddHours(10);
        using (_world.Start().StartUp()) { }
        _world.Now = Day.AddDays(1).AddHours(9);
        using var run = _world.Start().StartUp();

        var evening = Day.AddDays(1).AddHours(20);
        var firing = Schedule.Where(n => n.FireTime == evening).ToList();
        Assert.Equal(new[] { "m1", "m0" }, firing.Select(n => n.Title));
        Assert.All(firing, n => Assert.Equal(NotificationStatus.Scheduled, LocalNotifications.GetStatus(n.Id)));
        Assert.Equal(new[] { 0, 1, 2 }.Select(slot => PlayerPrefs.HasKey($"{Channel}_{slot}")), new[] { true, true, true });
    }

    [Theory]
    [InlineData("8:5", 8, 5)]
    [InlineData("20:00", 20, 0)]
    [InlineData("0:0", 0, 0)]
    [InlineData("23:59", 23, 59)]
    public void TheTimeIsHourColonMinuteOnTodaysDate(string text, int hour, int minute)
    {
        // The clock stands at 13:15, and none of that may show in the result: only its date is
        // used. No scene is loaded, so the first assertion sees the 20:00 that holds before any
        // time is set.
        _world.Now = Day.AddHours(13.25);
        using var run = _world.Start("");
        Assert.Equal(Day.AddHours(20), NotificationController.NotificationTime);
        NotificationController.SetNotificationTime(text);
        Assert.Equal(Day.AddHours(hour).AddMinutes(minute), NotificationController.NotificationTime);
    }

    /// <summary>
    /// A null error means that only the package prefix of the message is checked. Both a second
    /// colon and a missing colon count as a wrong format, while blank text counts as empty.
    /// </summary>
    [Theory]
    [InlineData("20:00:00", "Notification time format is not valid")]
    [InlineData("2000", "Notification time format is not valid")]
    [InlineData("", "Notification time is empty")]
    [InlineData("   ", "Notification time is empty")]
    [InlineData("20:", null)]
    [InlineData("25:00", null)]
    [InlineData("ab:10", null)]
    public void ABadTimeIsLoggedSkipsTheRemindersAndStillEndsWithTheGreenLine(string time, string? error)
    {
        _world.Setting("pushNotificationTime", time);
        using var run = _world.Start().StartUp();

        var errors = run.Host.Log.Lines.Where(l => l.StartsWith("Error:", StringComparison.Ordinal)).ToList();
        // Exactly one error line is allowed, so a bad time must not be reported again further on
        // in the start-up.
        var line = Assert.Single(errors);
        if (error is not null) Assert.Equal("Error: [Pellix SDK] " + error, line);
        else Assert.StartsWith("Error: [Pellix SDK] ", line);
        Assert.Empty(Schedule);
        Assert.Equal(PellixWorld.GreenLine, run.PellixLines[^1]);
    }

    [Theory]
    [InlineData("skip")]
    [InlineData("SKIP")]
    [InlineData("sKiP")]
    public void SkipInAnyCaseSkipsTheWholeNotificationSetUp(string skip)
    {
        _world.Setting("pushNotificationTime", skip);
        using var run = _world.Start().StartUp();

        // Skipping happens before the channel is registered. An empty message list differs: it
        // posts nothing either, but leaves the channel in place.
        Assert.True(LocalNotifications.GetChannel(Channel).IsNone);
        Assert.Empty(Schedule);
        Assert.False(PlayerPrefs.HasKey(Channel + "_0"));
        Assert.Equal(PellixWorld.GreenLine, run.PellixLines[^1]);
    }

    [Fact]
    public void WithoutANotificationControllerTheSetUpIsSkipped()
    {
        _world.Scene("OnlyPellix", """{ "objects": [ { "$prefab": "prefabs/pellix/Pellix" } ] }""");
        using var run = _world.Start("OnlyPellix").StartUp();
        Assert.Empty(Schedule);
        Assert.Equal(PellixWorld.GreenLine, run.PellixLines[^1]);
    }

    [Theory]
    [InlineData("com.mergeline.game", "commergelinegame_channel")]
    [InlineData("mergeline", "mergeline_channel")]
    public void TheChannelIsNamedAfterThePackageIdentifierAndRegisteredOnce(string identifier, string channel)
    {
        _world.App = AppInfo.Default with { Identifier = identifier };
        // One service serves both starts, so the second start finds the channel already registered
        // and must not add another.
        var service = new InMemoryNotificationService(() => _world.Now);
        for (int start = 0; start < 2; start++)
        {
            // Started without a scene because the package object wakes as soon as its scene loads;
            // the in-memory service has to be in place before that.
            using var run = _world.Start("");
            LocalNotifications.Service = service;
            run.Load().StartUp();
            Assert.Equal(channel, NotificationController.NotificationsChannelName);
            Assert.Equal(channel, NotificationController.instance!.defaultNotificationChannel.Id);
            Assert.True(PlayerPrefs.HasKey(channel + "_0"));
        }
        var registered = Assert.Single(service.Registered);
        Assert.Equal((channel, "Merge Line Channel", "For Generic notifications", NotificationImportance.Default),
            (registered.Id, registered.Name, registered.Description, registered.Importance));
        Assert.All(service.Posted, n => Assert.Equal(channel, n.ChannelId));
    }

    [Fact]
    public void AnEmptyMessageListSchedulesNothing()
    {
        // Called without titles, this overwrites the three messages from the constructor with an
        // empty list.
        _world.Messages();
        using var run = _world.Start().StartUp();
        Assert.Empty(Schedule);
        Assert.False(LocalNotifications.GetChannel(Channel).IsNone);
    }

    [Fact]
    public void AControllerWithoutItsMessagesAssetSaysSoAndTheStartUpStillEnds()
    {
        // The controller sits on an object named N without a reference to a messages asset; the
        // expected error names that object.
        _world.Scene("NoMessages", """
            { "objects": [ { "$prefab": "prefabs/pellix/Pellix" }, { "name": "N", "components": [ { "$type": "NotificationController" } ] } ] }
            """);
        using var run = _world.Start("NoMessages").StartUp();
        Assert.Contains(run.Host.Log.Lines, l => l.StartsWith("Error: [Pellix SDK] NotificationController on 'N' has no NotificationSettings asset", StringComparison.Ordinal));
        Assert.Equal(PellixWorld.GreenLine, run.PellixLines[^1]);
    }
}

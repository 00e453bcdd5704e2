/*
 * Checks how posted reminders become systemd user timers, and who shows a reminder: its timer or
 * the running game. Tests open a headless host on a data folder, then a notification service that
 * writes reminders to a file there. Where timers are under test, the service runs systemd-run and
 * systemctl through a fake that records calls and can hold or refuse them. The folder, the file
 * and the fake outlive one service, so a second start meets the timers the first one left. The
 * remaining tests run the command that a timer starts, which looks its reminder up in that file by
 * id.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using MergeLine.Engine;

namespace MergeLine.Services.Tests;

public class SystemdTimerTests : IDisposable
{
    private static readonly NotificationChannel Channel = new() { Id = "game_channel", Name = "Merge Line Channel", Description = "For Generic notifications" };
    /// <summary>
    /// Ten hours after the clock a ServiceRun starts with (10:00 that day), so reminders posted for
    /// this time are still pending.
    /// </summary>
    private static readonly DateTime Evening = new(2026, 3, 10, 20, 0, 0);

    private readonly ServiceRun _run;
    private readonly FakeSystemd _systemd = new();

    /// <summary>
    /// DataDir can only be set while the ServiceRun is being made, and ServiceRun does not create
    /// the folder itself, so both happen here before a test body runs.
    /// </summary>
    public SystemdTimerTests()
    {
        // A folder name the service manager would expand if it reached it unescaped.
        _run = new ServiceRun { DataDir = Path.Combine(Path.GetTempPath(), "mergeline $HOME ${USER} " + Guid.NewGuid().ToString("N")[..8]) };
        Directory.CreateDirectory(_run.DataDir);
    }

    public void Dispose()
    {
        _run.Dispose();
        _systemd.Dispose();
    }

    private string FilePath => _run.PathOf(DesktopNotificationService.FileName);
    /// <summary>
    /// Derived from the data folder as well as the name, so that timers of two folders can be told
    /// apart.
    /// </summary>
    private string Prefix => SystemdUserTimers.UnitPrefixFor("Merge Line", _run.DataDir);
    /// <summary>
    /// Word positions matter: the folder is word 2, and the reminder id is appended as word 4,
    /// which is where the quoting test reads it.
    /// </summary>
    private string[] Command => ["/opt/mergeline/MergeLine", "--data-dir", _run.DataDir, ReminderCommand.Flag];

    /// <summary>
    /// Call it with a host from _run.Start() open, since the log is taken from the current run. The
    /// clock is read through a lambda, so moving _run.Now also affects a service that is already
    /// open.
    /// </summary>
    private DesktopNotificationService Start(IDesktopNotifier? notifier = null) =>
        new(FilePath, () => _run.Now, notifier, ServiceLog.ForCurrentRun(),
            new SystemdUserTimers(Prefix, Command, "Merge Line", ServiceLog.ForCurrentRun(), new ProgramRunner(_systemd.SearchPath)));

    /// <summary>
    /// Returns the ids in posting order: index 0 is 10 March, 1 is 11 March and 2 is 12 March, all
    /// at 20:00. The channel is registered before the posts that name it.
    /// </summary>
    private static int[] PostThreeEvenings(DesktopNotificationService service)
    {
        service.RegisterChannel(Channel);
        return [.. Enumerable.Range(0, 3).Select(d => service.Post($"title {d}", $"text {d}", Evening.AddDays(d), Channel.Id))];
    }

    /// <summary>
    /// Ordinal order compares text, not numbers: id 10 would come before id 9. Comparisons with the
    /// fake's unit list depend on this order.
    /// </summary>
    private string[] UnitsOf(params int[] ids) => [.. ids.Select(id => $"{Prefix}-{id}.timer").Order(StringComparer.Ordinal)];

    /// <summary>
    /// Gives the words after the first "--". Without one, IndexOf returns -1 and the whole call
    /// comes back.
    /// </summary>
    private static string[] AfterDashes(string[] call) => call[(Array.IndexOf(call, "--") + 1)..];

    [Fact]
    public void AFirstStartGivesEachReminderOneTimerAtItsTimeInTheFile()
    {
        using var host = _run.Start();
        int[] ids;
        // Nothing waits for the timers here, so the assertions below rely on closing the service
        // to finish the timer work.
        using (var service = Start()) ids = PostThreeEvenings(service);

        var runs = _systemd.CallsOf("systemd-run", "--user");
        Assert.Equal(3, runs.Count);
        Assert.Equal(UnitsOf(ids), _systemd.Units);
        using var file = JsonDocument.Parse(File.ReadAllText(FilePath));
        var inFile = file.RootElement.GetProperty("notifications").EnumerateArray()
            .ToDictionary(n => n.GetProperty("id").GetInt32(), n => n.GetProperty("fireTime").GetString());
        string[] evenings = ["2026-03-10 20:00:00", "2026-03-11 20:00:00", "2026-03-12 20:00:00"];
        for (int k = 0; k < 3; k++)
        {
            // Pairs call k with id k, so the calls must come in posting order.
            var run = runs[k];
            Assert.Contains($"--unit={Prefix}-{ids[k]}", run);
            Assert.Contains("--on-calendar=" + evenings[k], run);
            // The file holds the same local time with a "T" where the calendar argument has a
            // space.
            Assert.Equal(evenings[k], inFile[ids[k]]!.Replace('T', ' '));
            Assert.Equal([.. Command.Select(w => w.Replace("$", "$$")), ids[k].ToString()], AfterDashes(run));
        }
    }

    [Fact]
    public void ALaterStartKeepsOneTimerPerPendingReminderAndTheGameShowsNoneOfThemItself()
    {
        using var host = _run.Start();
        int[] first;
        using (var service = Start()) first = PostThreeEvenings(service);
        // Drops the first start's calls, so the single systemd-run and single stop below belong to
        // the second start.
        _systemd.ForgetCalls();

        // The next morning the first evening's reminder is delivered; the game posts its slot again.
        _run.Now = new DateTime(2026, 3, 11, 9, 0, 0);
        var notifier = new FakeNotifier();
        using var again = Start(notifier);
        // Due at the same moment as first[1], yet it must get an id and a timer of its own.
        int renewed = again.Post("title 0", "text 0", new DateTime(2026, 3, 11, 20, 0, 0), Channel.Id);
        Assert.True(again.WaitForTimers());

        Assert.Equal(UnitsOf(first[1], first[2], renewed), _systemd.Units);
        var created = Assert.Single(_systemd.CallsOf("systemd-run", "--user"));
        Assert.Contains($"--unit={Prefix}-{renewed}", created);
        var stop = Assert.Single(_systemd.CallsOf("systemctl", "stop"));
        Assert.Equal([$"{Prefix}-{first[0]}.timer"], AfterDashes(stop));

        // Both first[1] and the renewed reminder are due now, but their timers exist, so the game
        // must stay silent.
        _run.Now = new DateTime(2026, 3, 11, 20, 0, 0);
        again.DeliverDue();
        Assert.Empty(notifier.Shown);
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("replaced by a file that does not parse")]
    public void TimersWhoseRemindersAreGoneFromTheFileAreStoppedAndOtherFoldersKeepTheirs(string whatHappened)
    {
        using var host = _run.Start();
        int[] ids;
        using (var service = Start()) ids = PostThreeEvenings(service);
        var otherFolder = SystemdUserTimers.UnitPrefixFor("Merge Line", _run.DataDir + "-other") + "-1.timer";
        _systemd.Leave(otherFolder);
        // A timer under this folder's own prefix whose id was never posted; it must go, while the
        // other folder's stays.
        _systemd.Leave($"{Prefix}-99.timer");
        if (whatHappened == "deleted") File.Delete(FilePath);
        else File.WriteAllText(FilePath, """{ "nextId": 7, "notifications": [""");

        // Opening and closing a service without posting is enough to trigger the clean-up.
        using (Start()) { }

        Assert.Equal([otherFolder], _systemd.Units);
        var stop = Assert.Single(_systemd.CallsOf("systemctl", "stop"));
        // One stop call names all four units. The expected list is in ordinal order only while the
        // posted ids sort before 99, as 1, 2 and 3 do.
        Assert.Equal([.. UnitsOf(ids), $"{Prefix}-99.timer"], AfterDashes(stop).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ASystemdThatTakesItsTimeHoldsUpNeitherTheStartNorAPostAndTheReminderIsShownOnce()
    {
        using var host = _run.Start();
        var notifier = new FakeNotifier();
        using (var first = Start()) PostThreeEvenings(first);
        _systemd.ForgetCalls();

        // Every systemctl and systemd-run call now waits until the test lets it go.
        _systemd.Hold = true;
        // At 19:59 the first evening's reminder is a minute away, and the new one falls due at
        // 20:00:30.
        _run.Now = Evening.AddMinutes(-1);
        using var service = Start(notifier);
        int soon = service.Post("soon", "in a minute", Evening.AddSeconds(30), Channel.Id);
        // Zero finished calls shows that the start and the post both returned without waiting for
        // systemd.
        Assert.Equal(0, _systemd.Finished);

        // While the timers are still being made, none of their reminders is shown by the game.
        _run.Now = Evening.AddMinutes(1);
        service.DeliverDue();
        Assert.Empty(notifier.Shown);

        _systemd.Hold = false;
        Assert.True(service.WaitForTimers());
        Assert.Contains($"{Prefix}-{soon}.timer", _systemd.Units);
        // Both reminders are still due, but now their timers are in place, so showing them here
        // would be a second showing.
        service.DeliverDue();
        Assert.Empty(notifier.Shown);
    }

    [Fact]
    public void AReminderThatFellDueWhileSystemdRefusedItsTimerIsShownOnceTheRefusalComes()
    {
        using var host = _run.Start();
        var notifier = new FakeNotifier();
        using var service = Start(notifier);
        service.RegisterChannel(Channel);
        // Lets the start's own systemd work end first, so that the hold and the refusal apply to
        // the post below.
        Assert.True(service.WaitForTimers());
        _systemd.Hold = true;
        _systemd.RefuseTimers = true;
        service.Post("evening", "come back", Evening, Channel.Id);
        _run.Now = Evening.AddMinutes(1);
        // The reminder is due, but systemd has not answered yet. Showing it now could show it
        // twice if the timer were accepted.
        service.DeliverDue();
        Assert.Empty(notifier.Shown);

        _systemd.Hold = false;
        Assert.True(service.WaitForTimers());
        // The refusal has arrived, so no timer will show the reminder and the game takes it over.
        service.DeliverDue();
        Assert.Equal([("evening", "come back")], notifier.Shown);
    }

    [Fact]
    public void ATitleWithQuotesCommandSubstitutionAndANewlineArrivesIntact()
    {
        const string title = "Say \"merge\" 'now' $(touch /tmp/mergeline-pwned) `id` ${HOME} %h \\ end\nsecond line";
        const string text = "Gold: $5; * ? [a] & | > < ~ # \t \u00e9 \u2713";
        using var host = _run.Start();
        int id;
        using (var service = Start())
        {
            service.RegisterChannel(Channel);
            id = service.Post(title, text, Evening, Channel.Id);
        }

        var run = Assert.Single(_systemd.CallsOf("systemd-run", "--user"));
        // Title and text stay off the command line; only the folder and id travel there, and the
        // command reads the words from the file.
        Assert.DoesNotContain(run, a => a.Contains("Say", StringComparison.Ordinal) || a.Contains('\n') || a.Contains("Gold", StringComparison.Ordinal));
        // The service manager turns "$$" into "$" and would expand any other "$".
        var command = AfterDashes(run);
        // Removing the pairs must leave no "$": "$$HOME" becomes "HOME", while a lone "$HOME"
        // would fail.
        Assert.All(command, w => Assert.DoesNotContain('$', w.Replace("$$", "", StringComparison.Ordinal)));
        // Undoes the doubling as the service manager would, so "$${USER}" becomes "${USER}" and
        // word 2 must equal the real folder name.
        var argv = command.Select(w => w.Replace("$$", "$", StringComparison.Ordinal)).ToArray();
        Assert.Equal(_run.DataDir, argv[2]);

        var notifier = new FakeNotifier();
        int exit = ReminderCommand.Run(argv[2], int.Parse(argv[4]), notifier, TextWriter.Null, TextWriter.Null, () => Evening);
        Assert.Equal(0, exit);
        Assert.Equal([(title, text)], notifier.Shown);
        Assert.Equal(id, int.Parse(argv[4]));
    }

    [Theory]
    [InlineData(true, "Failed to connect to bus: No medium found")]
    [InlineData(false, "systemctl is not installed (not found on PATH)")]
    public void WithoutASystemdUserInstanceTheGameSaysSoOnceAndShowsTheRemindersItself(bool systemdInstalled, string reason)
    {
        _systemd.UserInstance = false;
        using var host = _run.Start();
        var notifier = new FakeNotifier();
        // The second case searches a folder named "empty", so systemctl is not found at all; in
        // the first it is found but cannot reach a user instance.
        var programs = new ProgramRunner(systemdInstalled ? _systemd.SearchPath : Path.Combine(_systemd.Dir, "empty"));
        using var service = new DesktopNotificationService(FilePath, () => _run.Now, notifier, ServiceLog.ForCurrentRun(),
            new SystemdUserTimers(Prefix, Command, "Merge Line", ServiceLog.ForCurrentRun(), programs));
        PostThreeEvenings(service);
        Assert.True(service.WaitForTimers());
        // Called before Lines is read, so that messages posted during the timer work are included.
        host.Log.WritePosted();

        // Three reminders were posted, yet exactly one log line may mention systemd.
        Assert.Equal([$"No systemd user instance ({reason}): reminders are shown only while the game runs"],
            host.Log.Lines.Where(l => l.Contains("systemd", StringComparison.Ordinal)));
        Assert.Empty(_systemd.CallsOf("systemd-run", "--user"));
        _run.Now = Evening;
        service.DeliverDue();
        // The second call must not show the same reminder again.
        service.DeliverDue();
        Assert.Equal([("title 0", "text 0")], notifier.Shown);
        Assert.Contains("\"fireTime\": \"2026-03-12T20:00:00\"", File.ReadAllText(FilePath));
    }

    [Fact]
    public void AReminderThatSystemdRefusesIsShownByTheGameInsteadAndTheRefusalIsLoggedOnce()
    {
        _systemd.RefuseTimers = true;
        using var host = _run.Start();
        var notifier = new FakeNotifier();
        using var service = Start(notifier);
        PostThreeEvenings(service);
        Assert.True(service.WaitForTimers());
        host.Log.WritePosted();

        Assert.Single(host.Log.Lines, l => l.StartsWith("Warning: Could not schedule reminder", StringComparison.Ordinal) && l.Contains("Access denied", StringComparison.Ordinal));
        // At 20:00 on 11 March two of the three refused reminders are due; the third must stay
        // unshown.
        _run.Now = Evening.AddDays(1);
        service.DeliverDue();
        Assert.Equal([("title 0", "text 0"), ("title 1", "text 1")], notifier.Shown);
    }

    [Theory]
    [InlineData(0, "2026-03-10 20:00:00", 0, true)]     // due: shown
    [InlineData(0, "2026-03-10 19:00:00", 0, false)]    // an hour early: a timer from a replaced schedule
    [InlineData(41, "2026-03-10 20:00:00", 0, false)]   // no longer in the file
    public void TheTimersCommandShowsOnlyAReminderTheFileStillHoldsAtItsTime(int idOffset, string now, int exitCode, bool shown)
    {
        int id;
        // This service has no timers or notifier and only puts the reminder in the file. It is
        // closed before the command reads that file.
        using (_run.Start())
        using (var service = new DesktopNotificationService(FilePath, () => _run.Now))
        {
            service.RegisterChannel(Channel);
            id = service.Post("evening", "come back", Evening, Channel.Id);
        }
        var notifier = new FakeNotifier();
        var output = new StringWriter();
        int exit = ReminderCommand.Run(_run.DataDir, id + idOffset, notifier, output, TextWriter.Null, () => DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        // Having nothing to show still exits with 0; the output text tells the cases apart.
        Assert.Equal(exitCode, exit);
        Assert.Equal(shown, notifier.Shown.Count == 1);
        if (!shown) Assert.Contains("nothing to show", output.ToString());
    }

    [Fact]
    public void TheTimersCommandFailsWhenThereIsNoBusToShowOn()
    {
        int id;
        using (_run.Start())
        using (var service = new DesktopNotificationService(FilePath, () => _run.Now))
        {
            service.RegisterChannel(Channel);
            id = service.Post("evening", "come back", Evening, Channel.Id);
        }
        var error = new StringWriter();
        // The reminder is in the file and due, so the null notifier alone causes exit code 1.
        Assert.Equal(1, ReminderCommand.Run(_run.DataDir, id, null, TextWriter.Null, error, () => Evening));
        Assert.Contains("no session bus", error.ToString());
    }

    private sealed class FakeNotifier : IDesktopNotifier
    {
        /// <summary>
        /// Keeps the order of showing, which the list comparisons check, and accepts calls from any
        /// thread.
        /// </summary>
        public readonly ConcurrentQueue<(string, string)> Shown = new();
        public void Show(string title, string text) => Shown.Enqueue((title, text));
    }
}

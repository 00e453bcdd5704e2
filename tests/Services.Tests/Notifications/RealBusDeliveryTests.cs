/*
 * Sends a due reminder over a private session bus to a small notification server and checks that
 * it arrives exactly as posted. The bus comes first, because the server and the notifier both need
 * its address. The reminder goes out through either ReminderCommand or DeliverDue, and both must
 * produce the same Notify call.
 */
namespace MergeLine.Services.Tests;

public class RealBusDeliveryTests : IDisposable
{
    private static readonly NotificationChannel Channel = new() { Id = "game_channel", Name = "Merge Line Channel", Description = "For Generic notifications" };
    private static readonly DateTime Evening = new(2026, 3, 10, 20, 0, 0);
    /// <summary>
    /// A shell would alter the quotes, the substitutions and perhaps the line break, so an exact
    /// match shows that the title travels as plain data.
    /// </summary>
    private const string Title = "Say \"merge\" 'now' $(touch /tmp/mergeline-pwned) ${HOME}\nsecond line";
    private const string Text = "Gold: $5 & <b>diamonds</b> \u2713 \\n stays";

    private readonly ServiceRun _run = new();

    public void Dispose() => _run.Dispose();

    private string FilePath => _run.PathOf(DesktopNotificationService.FileName);

    [SessionBusTheory]
    [InlineData("by its timer's command")]
    [InlineData("by the running game")]
    public async Task ADueReminderReachesTheDesktopWithItsExactTitleAndText(string shownBy)
    {
        using var bus = new RealSessionBus();
        using var server = await NotificationServer.StartAsync(bus.Address);
        var notifier = SessionBusNotifier.FromEnvironment("Merge Line", bus.Env);
        Assert.NotNull(notifier);

        using (_run.Start())
        using (var service = new DesktopNotificationService(FilePath, () => _run.Now, notifier))
        {
            service.RegisterChannel(Channel);
            int id = service.Post(Title, Text, Evening, Channel.Id);
            _run.Now = Evening;
            if (shownBy == "by the running game") service.DeliverDue();
            else Assert.Equal(0, ReminderCommand.Run(_run.DataDir, id, notifier, TextWriter.Null, TextWriter.Null, () => Evening));
        }

        var call = server.Next();
        Assert.Equal(("Merge Line", 0u, "", Title, Text, 0, 0, -1),
            (call.App, call.Replaces, call.Icon, call.Summary, call.Body, call.Actions.Length, call.HintCount, call.Timeout));
        // Next has already taken one call, so zero here means that no second one was waiting.
        Assert.Equal(0, server.Received);
    }
}

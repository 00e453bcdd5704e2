/*
 * Checks SessionBusNotifier against a working bus, a refusing one and a missing one.
 * RealSessionBus and NotificationServer play the desktop for the tests that need a true exchange,
 * while RefusingBus speaks just enough of the login handshake to turn the client away. Bus
 * failures must reach the caller as IOException, and a text that cannot be sent as
 * ArgumentException. The last theory needs no bus: it checks which address FromEnvironment picks.
 */
using System.Net.Sockets;
using System.Text;

namespace MergeLine.Services.Tests;

/// <summary>A unix socket that answers every authentication attempt with REJECTED, as a bus that does not know this user would.</summary>
internal sealed class RefusingBus : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
    private readonly Task _serving;

    public RefusingBus()
    {
        // Eight hex digits keep the path short, since the system limits a unix socket path to
        // roughly a hundred bytes.
        SocketPath = Path.Combine(Path.GetTempPath(), "mlbus-" + Guid.NewGuid().ToString("N")[..8]);
        _listener.Bind(new UnixDomainSocketEndPoint(SocketPath));
        _listener.Listen(1);
        // The socket already listens here, so a client may connect before Serve reaches Accept and
        // simply waits in the backlog.
        _serving = Task.Run(Serve);
    }

    public string SocketPath { get; }
    public string Address => "unix:path=" + SocketPath;
    public List<string> Lines { get; } = new();

    /// <summary>
    /// Handles one client: checks the leading byte, then collects lines and answers those that
    /// start with AUTH, until the client closes and ReadByte gives -1.
    /// </summary>
    private void Serve()
    {
        using var conn = _listener.Accept();
        using var s = new NetworkStream(conn, ownsSocket: false);
        // A D-Bus client opens with a single zero byte before its first text line.
        if (s.ReadByte() != 0) return;
        var line = new StringBuilder();
        for (int b = s.ReadByte(); b >= 0; b = s.ReadByte())
        {
            if (b == '\r') continue;
            if (b != '\n') { line.Append((char)b); continue; }
            // The line is stored before the answer goes out, so a client that has seen the refusal
            // implies a filled list. The lock is needed because the test reads the list from
            // another thread.
            lock (Lines) Lines.Add(line.ToString());
            if (line.ToString().StartsWith("AUTH", StringComparison.Ordinal)) s.Write("REJECTED EXTERNAL\r\n"u8);
            line.Clear();
        }
    }

    public void Dispose()
    {
        _listener.Dispose();
        // Serve ends when the client closes its side. The wait is bounded so that a client that
        // stays open cannot hang the test run.
        _serving.Wait(TimeSpan.FromSeconds(10));
        // Deleting a path that is already gone does nothing, so this holds whether or not closing
        // the socket removed it.
        File.Delete(SocketPath);
    }
}

public class SessionBusTests
{
    [SessionBusFact]
    public async Task NotifySendsTheNotificationWithItsTextsAndReturnsTheDesktopsId()
    {
        using var bus = new RealSessionBus();
        using var server = await NotificationServer.StartAsync(bus.Address);
        var notifier = new SessionBusNotifier(bus.Address, "Merge Line");

        // The ids come from the server, which counts from 1. The second call also shows that an
        // empty text is accepted.
        Assert.Equal(1u, notifier.Notify("Your towers are waiting", "Merge one \u2713"));
        Assert.Equal(2u, notifier.Notify("again", ""));

        var call = server.Next();
        // Replaces 0 asks for a new notification instead of an update, and a timeout of -1 leaves
        // the duration to the desktop.
        Assert.Equal(("Merge Line", 0u, "", "Your towers are waiting", "Merge one \u2713", 0, 0, -1),
            (call.App, call.Replaces, call.Icon, call.Summary, call.Body, call.Actions.Length, call.HintCount, call.Timeout));
        Assert.Equal("again", server.Next().Summary);
    }

    [SessionBusTheory]
    [InlineData(null, "org.freedesktop.DBus.Error.ServiceUnknown")]
    [InlineData("org.freedesktop.Notifications.Error.Busy", "Notify failed: org.freedesktop.Notifications.Error.Busy: the desktop is busy")]
    public async Task ADesktopThatDoesNotTakeTheNotificationEndsAsAnIOExceptionThatSaysWhy(string? serverError, string expected)
    {
        using var bus = new RealSessionBus();
        // Without a server nobody owns the notification name, so the bus itself answers
        // ServiceUnknown. With one, the server answers with the given error.
        using var server = serverError is null ? null : await NotificationServer.StartAsync(bus.Address, serverError);

        var e = Assert.Throws<IOException>(() => new SessionBusNotifier(bus.Address, "Merge Line").Show("t", "x"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void ABusThatRefusesThisUserEndsAsAnIOException()
    {
        using var bus = new RefusingBus();
        var e = Assert.Throws<IOException>(() => new SessionBusNotifier(bus.Address, "Merge Line").Show("t", "x"));
        Assert.Contains("session bus", e.Message);
        lock (bus.Lines) Assert.StartsWith("AUTH EXTERNAL", bus.Lines[0]);
    }

    [Fact]
    public void ABusThatIsNotThereEndsAsAnIOException() =>
        Assert.Throws<IOException>(() => new SessionBusNotifier("unix:path=" + Path.Combine(Path.GetTempPath(), "no-bus-" + Guid.NewGuid().ToString("N")[..8]), "x").Show("t", "x"));

    /// <summary>
    /// Nothing listens at this address, so an attempt to connect would give an IOException. Getting
    /// an ArgumentException shows that the text is checked first.
    /// </summary>
    [Fact]
    public void ATextWithANulCharacterIsRefusedBeforeAnythingIsSent() =>
        Assert.Throws<ArgumentException>(() => new SessionBusNotifier("unix:path=/nowhere", "x").Show("t", "a\0b"));

    /// <summary>
    /// A filled variable wins and is taken unchanged; an empty one counts as unset. The folder is
    /// then used only if its path is absolute and it holds an entry named bus, else there is no
    /// notifier.
    /// </summary>
    [Theory]
    [InlineData("unix:path=/run/user/1000/bus", null, "unix:path=/run/user/1000/bus")]
    [InlineData("unix:abstract=/tmp/dbus-AbC,guid=0f", "/ignored", "unix:abstract=/tmp/dbus-AbC,guid=0f")]
    [InlineData(null, "{runtime}", "unix:path={runtime}/bus")]
    [InlineData("", "{runtime}", "unix:path={runtime}/bus")]
    [InlineData(null, "{empty}", null)]
    [InlineData(null, "relative/dir", null)]
    [InlineData(null, null, null)]
    public void TheBusIsTheSessionVariableElseTheUsersBusInTheRuntimeFolder(string? variable, string? runtimeDir, string? address)
    {
        var runtime = Directory.CreateTempSubdirectory("mlrun ").FullName;
        var empty = Directory.CreateTempSubdirectory("mlrun-empty").FullName;
        try
        {
            // An ordinary empty file is enough, because choosing the address does not connect to
            // it.
            File.WriteAllText(Path.Combine(runtime, "bus"), "");
            // Attribute arguments must be constants, so placeholders stand for the temporary
            // folders until the test runs.
            string? Fill(string? s) => s?.Replace("{runtime}", runtime).Replace("{empty}", empty);
            var env = new Dictionary<string, string?> { [SessionBusNotifier.AddressVariable] = variable, ["XDG_RUNTIME_DIR"] = Fill(runtimeDir) };
            var notifier = SessionBusNotifier.FromEnvironment("Merge Line", n => env.GetValueOrDefault(n));
            // The runtime folder's name holds a space, which an address writes as %20.
            Assert.Equal(Fill(address)?.Replace(" ", "%20"), notifier?.Address);
        }
        finally
        {
            Directory.Delete(runtime, recursive: true);
            Directory.Delete(empty, recursive: true);
        }
    }
}

using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using System.Text;

namespace MergeLine.Services.Tests;

/// <summary>
/// A stand-in session bus on a unix socket: it checks the EXTERNAL handshake, answers Hello (after
/// a NameAcquired signal the client must skip) and answers Notify as told.
/// </summary>
internal sealed class FakeBus : IDisposable
{
    private readonly Socket _listener = new(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
    private readonly Task _serving;

    public FakeBus(bool acceptAuth = true, string? notifyError = null)
    {
        SocketPath = Path.Combine(Path.GetTempPath(), "mlbus-" + Guid.NewGuid().ToString("N")[..8]);
        _listener.Bind(new UnixDomainSocketEndPoint(SocketPath));
        _listener.Listen(1);
        _serving = Task.Run(() => Serve(acceptAuth, notifyError));
    }

    public string SocketPath { get; }
    public string AuthLine { get; private set; } = "";
    public List<DBusMessage> Calls { get; } = new();

    public void WaitDone() => Assert.True(_serving.Wait(TimeSpan.FromSeconds(10)), "the fake bus did not finish");

    private void Serve(bool acceptAuth, string? notifyError)
    {
        using var conn = _listener.Accept();
        using var s = new NetworkStream(conn, ownsSocket: false);
        Assert.Equal(0, s.ReadByte());
        AuthLine = ReadLine(s);
        if (!acceptAuth)
        {
            s.Write("REJECTED EXTERNAL\r\n"u8);
            return;
        }
        s.Write("OK 0123456789abcdef0123456789abcdef\r\n"u8);
        Assert.Equal("BEGIN", ReadLine(s));

        var hello = DBusMessage.Read(s);
        Calls.Add(hello);
        s.Write(DBusWriter.Message(DBusMessageType.Signal, 1, new List<(byte, char, object)> { (1, 'o', "/org/freedesktop/DBus"), (3, 's', "NameAcquired"), (8, 'g', "s") }, Body(w => w.String(":1.42"))));
        s.Write(DBusWriter.Message(DBusMessageType.MethodReturn, 2, new List<(byte, char, object)> { (5, 'u', hello.Serial), (8, 'g', "s") }, Body(w => w.String(":1.42"))));

        var notify = DBusMessage.Read(s);
        Calls.Add(notify);
        if (notifyError is null)
            s.Write(DBusWriter.Message(DBusMessageType.MethodReturn, 3, new List<(byte, char, object)> { (5, 'u', notify.Serial), (8, 'g', "u") }, Body(w => w.UInt32(7))));
        else
            s.Write(DBusWriter.Message(DBusMessageType.Error, 3, new List<(byte, char, object)> { (4, 's', notifyError), (5, 'u', notify.Serial), (8, 'g', "s") }, Body(w => w.String("no one is listening"))));
    }

    private static byte[] Body(Action<DBusWriter> write)
    {
        var w = new DBusWriter();
        write(w);
        return w.ToArray();
    }

    private static string ReadLine(Stream s)
    {
        var sb = new StringBuilder();
        for (int b = s.ReadByte(); b is >= 0 and not '\n'; b = s.ReadByte())
            if (b != '\r') sb.Append((char)b);
        return sb.ToString();
    }

    public void Dispose()
    {
        _listener.Dispose();
        File.Delete(SocketPath);
    }
}

public class SessionBusTests
{
    [Fact]
    public void NotifyAuthenticatesSaysHelloAndSendsTheNotificationWithItsTexts()
    {
        using var bus = new FakeBus();
        uint id = new SessionBusNotifier(bus.SocketPath, "Merge Line").Notify("Your towers are waiting", "Merge one ✓");
        bus.WaitDone();

        Assert.Equal(7u, id);
        Assert.Matches("^AUTH EXTERNAL ([0-9a-f]{2})+$", bus.AuthLine);
        var uid = Encoding.ASCII.GetString(Convert.FromHexString(bus.AuthLine["AUTH EXTERNAL ".Length..]));
        Assert.True(uint.TryParse(uid, NumberStyles.None, CultureInfo.InvariantCulture, out _), uid);

        var (hello, notify) = (bus.Calls[0], bus.Calls[1]);
        Assert.Equal(("Hello", "org.freedesktop.DBus"), (hello.Strings[3], hello.Strings[6]));
        Assert.Equal(("Notify", "org.freedesktop.Notifications", "/org/freedesktop/Notifications", "org.freedesktop.Notifications"),
            (notify.Strings[3], notify.Strings[2], notify.Strings[1], notify.Strings[6]));
        Assert.Equal("susssasa{sv}i", notify.Signature);
        Assert.Equal(("Merge Line", 0u, "", "Your towers are waiting", "Merge one ✓", 0u, 0u, -1), NotifyArguments(notify.Body));
    }

    [Theory]
    [InlineData(true, "org.freedesktop.DBus.Error.ServiceUnknown")]
    [InlineData(false, "refused authentication")]
    public void ARefusalEndsAsAnIOExceptionThatSaysWhy(bool acceptAuth, string expected)
    {
        using var bus = new FakeBus(acceptAuth, notifyError: "org.freedesktop.DBus.Error.ServiceUnknown");
        var e = Assert.Throws<IOException>(() => new SessionBusNotifier(bus.SocketPath, "Merge Line").Show("t", "x"));
        Assert.Contains(expected, e.Message);
        bus.WaitDone();
    }

    [Fact]
    public void ABusThatIsNotThereEndsAsAnIOException() =>
        Assert.Throws<IOException>(() => new SessionBusNotifier(Path.Combine(Path.GetTempPath(), "no-bus-" + Guid.NewGuid().ToString("N")[..8]), "x").Show("t", "x"));

    [Theory]
    [InlineData("unix:path=/run/user/1000/bus", "/run/user/1000/bus")]
    [InlineData("unix:abstract=/tmp/dbus-AbC,guid=0f", "\0/tmp/dbus-AbC")]
    [InlineData("tcp:host=localhost,port=1;unix:path=/tmp/my%20bus", "/tmp/my bus")]
    [InlineData("unix:guid=00,path=/x", "/x")]
    [InlineData("tcp:host=localhost,port=1", null)]
    [InlineData("unix:path=/tmp/%zz", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void TheSocketComesFromTheFirstUnixEntryOfTheAddress(string? address, string? socket) =>
        Assert.Equal(socket, DBusAddress.UnixSocketPath(address));

    [Fact]
    public void WithoutASessionBusThereIsNoNotifier() =>
        Assert.Null(SessionBusNotifier.FromEnvironment("Merge Line", _ => null));

    // Reads "susssasa{sv}i", checking the padding the protocol asks for along the way.
    private static (string, uint, string, string, string, uint, uint, int) NotifyArguments(byte[] b)
    {
        int pos = 0;
        uint U()
        {
            pos = (pos + 3) & ~3;
            var v = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(pos));
            pos += 4;
            return v;
        }
        string S()
        {
            int len = (int)U();
            var s = Encoding.UTF8.GetString(b, pos, len);
            Assert.Equal(0, b[pos + len]);
            pos += len + 1;
            return s;
        }
        var app = S(); var replaces = U(); var icon = S(); var title = S(); var body = S();
        var actions = U();
        var hints = U();
        pos = (pos + 7) & ~7;
        var expire = (int)U();
        Assert.Equal(b.Length, pos);
        return (app, replaces, icon, title, body, actions, hints, expire);
    }
}

using System.Globalization;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using System.Text;

namespace MergeLine.Services;

/// <summary>
/// Shows a desktop notification through the session bus: org.freedesktop.Notifications.Notify,
/// spoken directly over the bus's unix socket (EXTERNAL authentication, the bus's Hello, then the
/// one call). Each notification opens its own short connection; they are rare. No process is started.
/// </summary>
public sealed class SessionBusNotifier : IDesktopNotifier
{
    public const string AddressVariable = "DBUS_SESSION_BUS_ADDRESS";
    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(5);

    private readonly string _socketPath;
    private readonly string _appName;

    /// <param name="socketPath">The bus socket; a leading NUL names a Linux abstract socket.</param>
    /// <param name="appName">Shown by the desktop as the sender (the product name).</param>
    public SessionBusNotifier(string socketPath, string appName)
    {
        _socketPath = socketPath;
        _appName = appName;
    }

    /// <summary>
    /// The session bus of this login, or null when there is none that this client can reach (no
    /// variable, not a unix socket, Windows). Without the variable, the user's bus at
    /// $XDG_RUNTIME_DIR/bus is used when it exists: that is where a reminder's timer finds it.
    /// </summary>
    public static SessionBusNotifier? FromEnvironment(string appName, Func<string, string?>? env = null)
    {
        if (OperatingSystem.IsWindows()) return null;
        env ??= Environment.GetEnvironmentVariable;
        var path = DBusAddress.UnixSocketPath(env(AddressVariable));
        if (path is null && env("XDG_RUNTIME_DIR") is { Length: > 0 } runtime && Path.IsPathRooted(runtime))
        {
            var userBus = Path.Combine(runtime, "bus");
            if (File.Exists(userBus)) path = userBus;
        }
        return path is null ? null : new SessionBusNotifier(path, appName);
    }

    public void Show(string title, string text) => Notify(title, text);

    /// <summary>Sends the notification and returns the id the desktop gave it; throws <see cref="IOException"/> when it was refused or the bus did not answer.</summary>
    public uint Notify(string title, string text)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.ReceiveTimeout = socket.SendTimeout = (int)IoTimeout.TotalMilliseconds;
        try { socket.Connect(new UnixDomainSocketEndPoint(_socketPath)); }
        catch (SocketException e) { throw new IOException($"cannot reach the session bus: {e.Message}", e); }
        using var stream = new NetworkStream(socket, ownsSocket: false);
        try
        {
            Authenticate(stream);
            uint serial = 1;
            Call(stream, serial++, "org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus", "Hello", "", System.Array.Empty<byte>());
            var body = new DBusWriter();
            body.String(_appName);
            body.UInt32(0);       // replaces no earlier notification
            body.String("");      // no icon
            body.String(title);
            body.String(text);
            body.Array(4, _ => { });  // no actions
            body.Array(8, _ => { });  // no hints
            body.Int32(-1);       // the desktop's own display time
            var reply = Call(stream, serial, "org.freedesktop.Notifications", "/org/freedesktop/Notifications",
                "org.freedesktop.Notifications", "Notify", "susssasa{sv}i", body.ToArray());
            return reply.FirstUInt32() ?? 0;
        }
        catch (SocketException e) { throw new IOException($"the session bus connection failed: {e.Message}", e); }
    }

    private static void Authenticate(Stream s)
    {
        var uid = GetUid().ToString(CultureInfo.InvariantCulture);
        var hex = Convert.ToHexString(Encoding.ASCII.GetBytes(uid)).ToLowerInvariant();
        s.WriteByte(0);
        WriteLine(s, "AUTH EXTERNAL " + hex);
        var answer = ReadLine(s);
        if (!answer.StartsWith("OK ", StringComparison.Ordinal))
            throw new IOException($"the session bus refused authentication ({answer})");
        WriteLine(s, "BEGIN");
    }

    // Sends a call and reads until its answer, skipping signals such as NameAcquired.
    private static DBusMessage Call(Stream s, uint serial, string destination, string path, string iface, string member, string signature, byte[] body)
    {
        var msg = DBusWriter.MethodCall(serial, destination, path, iface, member, signature, body);
        s.Write(msg);
        s.Flush();
        for (int guard = 0; guard < 64; guard++)
        {
            var reply = DBusMessage.Read(s);
            if (reply.ReplySerial != serial || reply.Type is not (DBusMessageType.MethodReturn or DBusMessageType.Error)) continue;
            if (reply.Type == DBusMessageType.Error)
                throw new IOException($"{member} failed: {reply.ErrorName}{(reply.FirstString() is { } m ? ": " + m : "")}");
            return reply;
        }
        throw new IOException($"no answer to {member} from the session bus");
    }

    private static void WriteLine(Stream s, string line)
    {
        s.Write(Encoding.ASCII.GetBytes(line + "\r\n"));
        s.Flush();
    }

    private static string ReadLine(Stream s)
    {
        var sb = new StringBuilder();
        while (sb.Length < 512)
        {
            int b = s.ReadByte();
            if (b < 0) throw new IOException("the session bus closed the connection");
            if (b == '\n') break;
            if (b != '\r') sb.Append((char)b);
        }
        return sb.ToString();
    }

    private static uint GetUid()
    {
        try { return getuid(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return 0; }
    }

    [DllImport("libc")] private static extern uint getuid();
}

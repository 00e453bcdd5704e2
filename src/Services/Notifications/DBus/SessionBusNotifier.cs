using System.Text;
using Tmds.DBus.Protocol;

namespace MergeLine.Services;

/// <summary>
/// Shows a desktop notification through the session bus: one org.freedesktop.Notifications.Notify
/// call over a connection of its own (Tmds.DBus.Protocol speaks the bus's protocol). Notifications
/// are rare, so nothing is kept open between them. No process is started.
/// </summary>
public sealed class SessionBusNotifier : IDesktopNotifier
{
    public const string AddressVariable = "DBUS_SESSION_BUS_ADDRESS";
    private static readonly TimeSpan IoTimeout = TimeSpan.FromSeconds(5);

    private readonly string _address;
    private readonly string _appName;

    /// <param name="address">The bus's D-Bus address, such as "unix:path=/run/user/1000/bus".</param>
    /// <param name="appName">Shown by the desktop as the sender (the product name).</param>
    public SessionBusNotifier(string address, string appName)
    {
        _address = address;
        _appName = appName;
    }

    /// <summary>
    /// The session bus of this login, or null when there is none (no variable, and no user bus at
    /// $XDG_RUNTIME_DIR/bus, where a reminder's timer finds it).
    /// </summary>
    public static SessionBusNotifier? FromEnvironment(string appName, Func<string, string?>? env = null)
    {
        env ??= Environment.GetEnvironmentVariable;
        var address = env(AddressVariable);
        if (string.IsNullOrWhiteSpace(address) && env("XDG_RUNTIME_DIR") is { Length: > 0 } runtime && Path.IsPathRooted(runtime))
        {
            var userBus = Path.Combine(runtime, "bus");
            if (File.Exists(userBus)) address = "unix:path=" + EscapeAddressValue(userBus);
        }
        return string.IsNullOrWhiteSpace(address) ? null : new SessionBusNotifier(address, appName);
    }

    /// <summary>The bus this notifier talks to.</summary>
    public string Address => _address;

    public void Show(string title, string text) => Notify(title, text);

    /// <summary>Sends the notification and returns the id the desktop gave it; throws <see cref="IOException"/> when it was refused or the bus did not answer.</summary>
    public uint Notify(string title, string text)
    {
        if (title.Contains('\0') || text.Contains('\0')) throw new ArgumentException("D-Bus strings cannot hold NUL characters");
        // Disposing the connection also ends a call that timed out.
        using var connection = new DBusConnection(_address);
        try { return NotifyAsync(connection, title, text).WaitAsync(IoTimeout).GetAwaiter().GetResult(); }
        catch (DBusErrorReplyException e) { throw new IOException($"Notify failed: {e.ErrorName}: {e.ErrorMessage}", e); }
        catch (DBusExceptionBase e) { throw new IOException($"the session bus connection failed: {e.Message}", e); }
        catch (TimeoutException e) { throw new IOException($"no answer from the session bus within {IoTimeout.TotalSeconds:0} s", e); }
    }

    private async Task<uint> NotifyAsync(DBusConnection connection, string title, string text)
    {
        await connection.ConnectAsync().ConfigureAwait(false);
        return await connection.CallMethodAsync(NotifyCall(connection, title, text), static (m, _) => m.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
    }

    private MessageBuffer NotifyCall(DBusConnection connection, string title, string text)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader("org.freedesktop.Notifications", "/org/freedesktop/Notifications",
            "org.freedesktop.Notifications", "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(_appName);
        writer.WriteUInt32(0);                               // replaces no earlier notification
        writer.WriteString("");                              // no icon
        writer.WriteString(title);
        writer.WriteString(text);
        writer.WriteArray(Array.Empty<string>());            // no actions
        writer.WriteDictionary(Array.Empty<KeyValuePair<string, VariantValue>>()); // no hints
        writer.WriteInt32(-1);                               // the desktop's own display time
        return writer.CreateMessage();
    }

    // Address values keep [-0-9A-Za-z_/.\*] as they are and write every other byte as %XX.
    private static string EscapeAddressValue(string value)
    {
        var sb = new StringBuilder();
        foreach (var b in Encoding.UTF8.GetBytes(value))
        {
            if (b is >= (byte)'0' and <= (byte)'9' or >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z'
                || b is (byte)'-' or (byte)'_' or (byte)'/' or (byte)'.' or (byte)'\\' or (byte)'*')
                sb.Append((char)b);
            else
                sb.Append('%').Append(b.ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }
}

using System.Collections.Concurrent;
using MergeLine.Engine;
using Tmds.DBus.Protocol;

namespace MergeLine.Services.Tests;

/// <summary>A private session bus from dbus-run-session, alive until disposed.</summary>
internal sealed class RealSessionBus : IDisposable
{
    public const string Missing = "dbus-run-session is not installed (apt-get install dbus); the real-bus tests need it";

    private readonly RunningProgram _process;

    public static string? Runner { get; } = ProgramRunner.OnPath.Find("dbus-run-session");

    public RealSessionBus()
    {
        // The bus lives as long as its one client: a cat that ends when the test closes its input.
        _process = ProgramRunner.OnPath.Start(Runner ?? throw new InvalidOperationException(Missing),
            ["--", "sh", "-c", "printf '%s\\n' \"$DBUS_SESSION_BUS_ADDRESS\"; exec cat >/dev/null"], new ProgramOptions { KeepInput = true });
        if (!_process.TryReadLine(TimeSpan.FromSeconds(10), out var line) || string.IsNullOrEmpty(line))
        {
            Dispose();
            throw new InvalidOperationException("dbus-run-session did not give a bus address");
        }
        Address = line;
    }

    public string Address { get; }

    /// <summary>The environment a program on this bus sees.</summary>
    public string? Env(string name) => name == SessionBusNotifier.AddressVariable ? Address : null;

    public void Dispose()
    {
        _process.EndInput();
        _process.WaitForExit(TimeSpan.FromSeconds(5));
        _process.Dispose();
    }
}

/// <summary>One org.freedesktop.Notifications.Notify call as the desktop received it.</summary>
internal sealed record NotifyCall(string App, uint Replaces, string Icon, string Summary, string Body, string[] Actions, int HintCount, int Timeout);

/// <summary>A desktop's notification server in miniature: owns org.freedesktop.Notifications and keeps every Notify it is sent.</summary>
internal sealed class NotificationServer : IPathMethodHandler, IDisposable
{
    private readonly DBusConnection _connection;
    private readonly BlockingCollection<NotifyCall> _calls = new();
    private readonly string? _errorName;
    private uint _lastId;

    private NotificationServer(DBusConnection connection, string? errorName)
    {
        _connection = connection;
        _errorName = errorName;
    }

    /// <param name="errorName">When given, every Notify is answered with this D-Bus error.</param>
    public static async Task<NotificationServer> StartAsync(string address, string? errorName = null)
    {
        var connection = new DBusConnection(address);
        await connection.ConnectAsync();
        var server = new NotificationServer(connection, errorName);
        connection.AddMethodHandler(server);
        await connection.RequestNameAsync("org.freedesktop.Notifications", RequestNameOptions.Default);
        return server;
    }

    public string Path => "/org/freedesktop/Notifications";
    public bool HandlesChildPaths => false;

    /// <summary>The next Notify call, waiting up to ten seconds for it.</summary>
    public NotifyCall Next() =>
        _calls.TryTake(out var call, TimeSpan.FromSeconds(10)) ? call : throw new TimeoutException("no Notify call reached the notification server");

    public int Received => _calls.Count;

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        var request = context.Request;
        if (request.InterfaceAsString != "org.freedesktop.Notifications" || request.MemberAsString != "Notify" || request.SignatureAsString != "susssasa{sv}i")
        {
            context.ReplyUnknownMethodError();
            return default;
        }
        var r = request.GetBodyReader();
        var call = new NotifyCall(r.ReadString(), r.ReadUInt32(), r.ReadString(), r.ReadString(), r.ReadString(),
            r.ReadArrayOfString(), r.ReadDictionaryOfStringToVariantValue().Count, r.ReadInt32());
        _calls.Add(call);
        if (_errorName is not null)
        {
            context.ReplyError(_errorName, "the desktop is busy");
            return default;
        }
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(Interlocked.Increment(ref _lastId));
        context.Reply(writer.CreateMessage());
        return default;
    }

    public void Dispose() => _connection.Dispose();
}

/// <summary>Why the real-bus tests cannot run here, or null when they can; on CI a missing bus fails them instead.</summary>
internal static class SessionBusSupport
{
    public static string? SkipReason
    {
        get
        {
            bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
            if (!OperatingSystem.IsLinux()) return "the session bus tests are for Linux";
            return RealSessionBus.Runner is null && !ci ? RealSessionBus.Missing : null;
        }
    }
}

/// <summary>A test on a real session bus; skipped, with the reason, where dbus-run-session is missing (except on CI).</summary>
public sealed class SessionBusFactAttribute : FactAttribute
{
    public SessionBusFactAttribute() => Skip = SessionBusSupport.SkipReason;
}

/// <summary>A table of cases on a real session bus, skipped like <see cref="SessionBusFactAttribute"/>.</summary>
public sealed class SessionBusTheoryAttribute : TheoryAttribute
{
    public SessionBusTheoryAttribute() => Skip = SessionBusSupport.SkipReason;
}

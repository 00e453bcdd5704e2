using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>
/// The run's log as seen from a service: lines written on a background thread are posted to the
/// main loop (<see cref="LogSink.Post"/>), because the engine's log is not thread-safe.
/// </summary>
internal sealed class ServiceLog
{
    private readonly LogSink? _sink;
    private readonly int _mainThread;

    private ServiceLog(LogSink? sink, int mainThread)
    {
        _sink = sink;
        _mainThread = mainThread;
    }

    /// <summary>The log underneath, for the engine's own file handling; null for <see cref="None"/>.</summary>
    public LogSink? Sink => _sink;

    /// <summary>The current run's log, captured on the main thread.</summary>
    public static ServiceLog ForCurrentRun() =>
        new(EngineRuntime.Current?.Log, Environment.CurrentManagedThreadId);

    /// <summary>Drops every line (for clients built outside a run).</summary>
    public static readonly ServiceLog None = new(null, -1);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    private void Write(LogLevel level, string message)
    {
        if (_sink is null) return;
        if (Environment.CurrentManagedThreadId == _mainThread) _sink.Write(level, message);
        else _sink.Post(level, message);
    }
}

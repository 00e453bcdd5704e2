using MergeLine.Engine;

namespace MergeLine.Services;

/// <summary>
/// The run's log as seen from a service: lines written on a background thread are posted to the
/// main loop, because the engine's log is not thread-safe.
/// </summary>
internal sealed class ServiceLog
{
    private readonly LogSink? _sink;
    private readonly SynchronizationContext? _main;
    private readonly int _mainThread;

    private ServiceLog(LogSink? sink, SynchronizationContext? main, int mainThread)
    {
        _sink = sink;
        _main = main;
        _mainThread = mainThread;
    }

    /// <summary>The current run's log, captured on the main thread.</summary>
    public static ServiceLog ForCurrentRun() =>
        new(EngineRuntime.Current?.Log, SynchronizationContext.Current, Environment.CurrentManagedThreadId);

    /// <summary>Drops every line (for clients built outside a run).</summary>
    public static readonly ServiceLog None = new(null, null, -1);

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    private void Write(LogLevel level, string message)
    {
        if (_sink is null) return;
        if (Environment.CurrentManagedThreadId == _mainThread) _sink.Write(level, message);
        else if (_main is not null) _main.Post(static s => { var (sink, l, m) = ((LogSink, LogLevel, string))s!; sink.Write(l, m); }, (_sink, level, message));
    }
}

using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace MergeLine.Engine;

/// <summary>
/// A program started by <see cref="ProgramRunner"/>, its output read as it comes: standard output
/// whole (less the lines taken with <see cref="TryReadLine"/>), standard error as a bounded tail.
/// Disposing it stops the program and all it started if it is still running.
/// </summary>
public sealed class RunningProgram : IDisposable
{
    private readonly Process _process;
    private readonly TimeSpan _grace;
    private readonly int _errorLimit;
    private readonly object _gate = new();
    private readonly StringBuilder _output = new();
    private readonly Queue<string> _error = new();
    private readonly Task _outputRead;
    private readonly Task _errorRead;
    private int _errorLength;
    private bool _outputEnded;
    private int _scanned;
    private bool _disposed;

    internal RunningProgram(Process process, ProgramOptions options, TimeSpan grace)
    {
        _process = process;
        _grace = grace;
        _errorLimit = Math.Max(1, options.ErrorLimit);
        Id = process.Id;
        if (!options.KeepInput) EndInput();
        _outputRead = Read(process.StandardOutput, AddOutput, () => _outputEnded = true);
        _errorRead = Read(process.StandardError, AddError, () => { });
    }

    public int Id { get; }
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>The program's standard input (with <see cref="ProgramOptions.KeepInput"/>; closed otherwise).</summary>
    public TextWriter Input => _process.StandardInput;

    /// <summary>What the program has written on standard output so far and no <see cref="TryReadLine"/> took.</summary>
    public string Output
    {
        get { lock (_gate) return _output.ToString(); }
    }

    /// <summary>What the program has written on standard error so far: the last <see cref="ProgramOptions.ErrorLimit"/> characters.</summary>
    public string Error
    {
        get
        {
            string all;
            lock (_gate) all = string.Concat(_error);
            if (all.Length <= _errorLimit) return all;
            int cut = all.Length - _errorLimit;
            // From the start of a line, unless the line is most of what is kept.
            int line = all.IndexOf('\n', cut);
            return all[(line >= 0 && line - cut < _errorLimit / 2 ? line + 1 : cut)..];
        }
    }

    /// <summary>The last lines of standard error, at most <paramref name="count"/>, oldest first.</summary>
    public IReadOnlyList<string> LastErrorLines(int count)
    {
        var lines = Error.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        if (lines[^1].Length == 0) lines.RemoveAt(lines.Count - 1);
        return lines.TakeLast(count).ToList();
    }

    /// <summary>
    /// Takes the next line of standard output, waiting up to <paramref name="timeout"/> for it:
    /// true with the line, true with null once the output has ended, false when the time ran out.
    /// </summary>
    public bool TryReadLine(TimeSpan timeout, out string? line)
    {
        var deadline = Stopwatch.StartNew();
        lock (_gate)
        {
            while (true)
            {
                int end = _scanned < _output.Length ? _output.ToString().IndexOf('\n', _scanned) : -1;
                if (end >= 0)
                {
                    line = _output.ToString(0, end).TrimEnd('\r');
                    _output.Remove(0, end + 1);
                    _scanned = 0;
                    return true;
                }
                _scanned = _output.Length;
                if (_outputEnded)
                {
                    line = _output.Length == 0 ? null : _output.ToString();
                    _output.Clear();
                    _scanned = 0;
                    return true;
                }
                var left = timeout == Timeout.InfiniteTimeSpan ? Timeout.InfiniteTimeSpan : timeout - deadline.Elapsed;
                if (left != Timeout.InfiniteTimeSpan && left <= TimeSpan.Zero)
                {
                    line = null;
                    return false;
                }
                Monitor.Wait(_gate, left);
            }
        }
    }

    /// <summary>Waits for the end and for the last of its output; false when the time ran out first.</summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        var waited = Stopwatch.StartNew();
        if (!_process.WaitForExit(timeout)) return false;
        var left = timeout == Timeout.InfiniteTimeSpan ? Timeout.InfiniteTimeSpan : timeout - waited.Elapsed;
        AwaitOutput(left == Timeout.InfiniteTimeSpan || left > _grace ? left : _grace);
        return true;
    }

    /// <summary>Closes standard input: a program that reads it sees its end.</summary>
    public void EndInput()
    {
        try { _process.StandardInput.Close(); }
        catch (IOException) { /* it has gone already */ }
    }

    /// <summary>Stops the program and everything it started, and waits for them.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { /* it ended just now */ }
        }
        _process.WaitForExit();
        AwaitOutput(_grace);
    }

    /// <summary>Sends the program a POSIX signal (SIGTERM is 15, SIGINT 2), as a desktop session or a terminal would.</summary>
    public void Signal(int signal) => Signal(Id, signal);

    /// <summary>Sends a POSIX signal to the process <paramref name="processId"/>; throws when it is gone or may not be signalled.</summary>
    public static void Signal(int processId, int signal)
    {
        if (OperatingSystem.IsWindows()) throw new PlatformNotSupportedException("POSIX signals are for Linux and macOS");
        if (kill(processId, signal) != 0)
            throw new InvalidOperationException($"could not send signal {signal} to process {processId}: {Marshal.GetLastPInvokeErrorMessage()}");
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Kill();
        _process.Dispose();
    }

    private void AwaitOutput(TimeSpan timeout)
    {
        try { Task.WaitAll([_outputRead, _errorRead], timeout); }
        catch (AggregateException) { /* the readers end quietly */ }
    }

    private void AddOutput(ReadOnlySpan<char> text) => _output.Append(text);

    // Whole pieces are dropped once the rest holds the limit; Error cuts the first one to size.
    private void AddError(ReadOnlySpan<char> text)
    {
        _error.Enqueue(text.ToString());
        _errorLength += text.Length;
        while (_errorLength - _error.Peek().Length >= _errorLimit) _errorLength -= _error.Dequeue().Length;
    }

    private delegate void Add(ReadOnlySpan<char> text);

    private async Task Read(StreamReader stream, Add add, Action ended)
    {
        var buffer = new char[4096];
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer).ConfigureAwait(false)) > 0)
            {
                lock (_gate)
                {
                    add(buffer.AsSpan(0, n));
                    Monitor.PulseAll(_gate);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { /* the program or this object went away */ }
        finally
        {
            lock (_gate)
            {
                ended();
                Monitor.PulseAll(_gate);
            }
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

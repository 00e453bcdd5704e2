using System.Diagnostics;
using System.Text;

namespace MergeLine.Desktop.Tests;

/// <summary>
/// The real executable running in the background, its output collected: the one way the tests
/// start the game, whether they wait for its end or play it meanwhile.
/// </summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();

    private RunningGame(Process process) => _process = process;

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>Standard output and error as they came, interleaved.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public string StandardOutput
    {
        get { lock (_output) return _stdout.ToString(); }
    }

    public string StandardError
    {
        get { lock (_output) return _stderr.ToString(); }
    }

    /// <summary>Starts the game with some environment variables changed (null removes one).</summary>
    public static RunningGame Start(IReadOnlyDictionary<string, string?> environment, string[] args) =>
        Start(GameProcess.StartInfo(args, environment: environment));

    public static RunningGame Start(ProcessStartInfo psi)
    {
        var process = new Process { StartInfo = psi };
        var game = new RunningGame(process);
        process.OutputDataReceived += (_, e) => game.Collect(game._stdout, e.Data);
        process.ErrorDataReceived += (_, e) => game.Collect(game._stderr, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    private void Collect(StringBuilder stream, string? line)
    {
        if (line is null) return;
        lock (_output)
        {
            stream.AppendLine(line);
            _output.AppendLine(line);
        }
    }

    /// <summary>Waits until the condition holds; fails with the game's output when it never does.</summary>
    public void WaitUntil(Func<bool> condition, string what, double seconds = 30)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (!condition())
        {
            if (_process.HasExited) throw new InvalidOperationException($"the game ended (exit {_process.ExitCode}) before {what}\n{Output}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"{what} did not happen within {seconds} s\n{Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Sends a POSIX signal (SIGTERM is 15, SIGINT 2), as a desktop's session or a terminal would.</summary>
    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0) throw new InvalidOperationException($"could not send signal {signal} to the game");
    }

    /// <summary>The game's resident memory in bytes, from /proc.</summary>
    public long ResidentBytes()
    {
        foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture) * 1024;
        throw new InvalidOperationException("no VmRSS line for the game");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>Waits for the game to end by itself; its exit code.</summary>
    public int WaitForExit(double seconds = 60)
    {
        if (!TryWaitForExit(TimeSpan.FromSeconds(seconds))) throw new TimeoutException($"the game did not end within {seconds} s\n{Output}");
        return _process.ExitCode;
    }

    /// <summary>Waits for the end and for the last of its output; false when the time ran out first.</summary>
    public bool TryWaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout)) return false;
        _process.WaitForExit(); // drains the redirected streams
        return true;
    }

    /// <summary>Ends the game and everything it started, as a hung run must be.</summary>
    public void Kill()
    {
        if (_process.HasExited) return;
        try { _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { /* it ended just now */ }
        _process.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }
}

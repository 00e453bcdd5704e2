using System.Diagnostics;
using System.Text;

namespace MergeLine.Desktop.Tests;

/// <summary>
/// An X server of the test's own, kept up while the game runs in it and xdotool
/// plays the player, so no test ever moves the developer's own mouse.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;
    private readonly int _keeperPid;

    public VirtualDisplay()
    {
        var wrapper = Display.OwnServer ?? throw new InvalidOperationException(Display.Missing);
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { wrapper, "sh", "-c", "echo \"$DISPLAY $$\"; exec sleep 600" })
            psi.ArgumentList.Add(a);
        _server = Process.Start(psi)!;
        var line = _server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the X server did not start: " + _server.StandardError.ReadToEnd());
        var parts = line.Split(' ');
        Environment = new Dictionary<string, string?> { ["DISPLAY"] = parts[0], ["XAUTHORITY"] = null };
        _keeperPid = int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>DISPLAY and XAUTHORITY of this server.</summary>
    public IReadOnlyDictionary<string, string?> Environment { get; }

    /// <summary>Starts the game in this display and returns at once.</summary>
    public RunningGame StartGame(params string[] args) => RunningGame.Start(Environment, args);

    /// <summary>Runs xdotool against this display; its output, or an exception when it failed.</summary>
    public string Xdotool(params string[] args) => Run("xdotool", args);

    /// <summary>Runs an X client against this display; its output, or an exception when it failed.</summary>
    public string Run(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (key, value) in Environment) psi.Environment[key] = value;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within 30 s");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({p.ExitCode}): {error.Result}");
        return output.Result.Trim();
    }

    /// <summary>Waits for the game's window and returns its X id.</summary>
    public string WaitForWindow(RunningGame game)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            try
            {
                var found = Xdotool("search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                if (found.Length > 0) return found.Split('\n')[0];
            }
            catch (InvalidOperationException) { /* not there yet */ }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the game's window never showed\n" + game.Output);
    }

    public void Dispose()
    {
        // Ending the keeper lets the wrapper stop its server and clear its temporary folder itself.
        try { Process.GetProcessById(_keeperPid).Kill(); }
        catch (ArgumentException) { /* already gone */ }
        if (!_server.WaitForExit(TimeSpan.FromSeconds(10))) _server.Kill(entireProcessTree: true);
        _server.Dispose();
    }
}

/// <summary>The real executable running in the background, its output collected.</summary>
public sealed class RunningGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private RunningGame(Process process) => _process = process;

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public static RunningGame Start(IReadOnlyDictionary<string, string?> environment, string[] args)
    {
        var psi = GameProcess.StartInfo(args);
        foreach (var (key, value) in environment)
        {
            if (value is null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        var process = new Process { StartInfo = psi };
        var game = new RunningGame(process);
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (game._output) game._output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (game._output) game._output.AppendLine(e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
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
        if (!_process.WaitForExit(TimeSpan.FromSeconds(seconds))) throw new TimeoutException($"the game did not end within {seconds} s\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            try { _process.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { /* it ended just now */ }
            _process.WaitForExit();
        }
        _process.Dispose();
    }
}

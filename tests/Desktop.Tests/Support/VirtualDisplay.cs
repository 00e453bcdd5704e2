using System.Diagnostics;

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

using MergeLine.Engine;

namespace MergeLine.Desktop.Tests;

/// <summary>
/// An X server of the test's own, kept up while the game runs in it and xdotool
/// plays the player, so no test ever moves the developer's own mouse.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private const int SigKill = 9;
    private static readonly TimeSpan ClientTimeout = TimeSpan.FromSeconds(30);

    private readonly RunningProgram _server;
    private readonly int _keeperPid;
    private int _shots;

    public VirtualDisplay()
    {
        var wrapper = Display.OwnServer ?? throw new InvalidOperationException(Display.Missing);
        // The wrapper's own deadline for Xvfb is 30 s; this one only guards against a wrapper that hangs.
        _server = ProgramRunner.OnPath.Start("/bin/sh", [wrapper, "sh", "-c", "echo \"$DISPLAY $$\"; exec sleep 600"]);
        if (!_server.TryReadLine(TimeSpan.FromSeconds(60), out var line) || line is null)
        {
            _server.WaitForExit(TimeSpan.FromSeconds(5));
            var why = _server.Error;
            _server.Dispose();
            throw new InvalidOperationException("the X server did not start: " + why);
        }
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
        var run = ProgramRunner.OnPath.Run(program, args, ClientTimeout, new ProgramOptions { Environment = Environment });
        if (!run.Started) throw new FileNotFoundException(run.Error);
        if (run.TimedOut) throw new TimeoutException($"{program} {string.Join(' ', args)} did not finish within {ClientTimeout.TotalSeconds} s");
        if (run.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({run.ExitCode}): {run.Error}");
        return run.Output.Trim();
    }

    /// <summary>The window's pixels as the X server shows them (ImageMagick's import), kept at <paramref name="path"/>.</summary>
    public Picture Shot(string window, string path)
    {
        Run("import", "-window", window, path);
        return Picture.Load(path);
    }

    /// <summary>
    /// Takes shots of the window into <paramref name="folder"/> until one shows what is awaited,
    /// judged with the shot before it (null for the first); that shot. Fails with the game's output
    /// when none does within <paramref name="seconds"/>, or at once when the game ends.
    /// </summary>
    public Picture ShotUntil(RunningGame game, string window, string folder, Func<Picture, Picture?, bool> shows, string what, double seconds = 30)
    {
        Picture? previous = null, found = null;
        game.WaitUntil(() =>
        {
            var shot = Shot(window, Path.Combine(folder, $"shot-{Interlocked.Increment(ref _shots)}.png"));
            if (shows(shot, previous)) found = shot;
            previous = shot;
            return found is not null;
        }, what, seconds);
        return found!;
    }

    /// <summary>Waits for the game's window and returns its X id.</summary>
    public string WaitForWindow(RunningGame game)
    {
        string? window = null;
        game.WaitUntil(() =>
        {
            try
            {
                var found = Xdotool("search", "--pid", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture));
                window = found.Length > 0 ? found.Split('\n')[0] : null;
            }
            catch (InvalidOperationException) { /* not there yet */ }
            return window is not null;
        }, "the game's window showing", 60);
        return window!;
    }

    public void Dispose()
    {
        // Ending the keeper lets the wrapper stop its server and clear its temporary folder itself.
        try { RunningProgram.Signal(_keeperPid, SigKill); }
        catch (InvalidOperationException) { /* already gone */ }
        if (!_server.WaitForExit(TimeSpan.FromSeconds(10))) _server.Kill();
        _server.Dispose();
    }
}

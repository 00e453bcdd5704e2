using MergeLine.Autoplay;
using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>--autoplay: the autoplayer drives the pointer in place of the player, and its report is written at the end.</summary>
internal sealed class AutoplayRun
{
    private readonly Autoplayer _player;
    private readonly LaunchOptions _options;

    private AutoplayRun(EngineRuntime rt, LaunchOptions options)
    {
        _options = options;
        _player = new Autoplayer(rt, new AutoplayOptions
        {
            Strategy = options.Autoplay!.Value,
            Levels = options.Levels,
            Retries = options.Retries,
        });
    }

    /// <summary>
    /// Null when no strategy was given, so the loop can use `?.` throughout; this test is also what
    /// lets the constructor and Complete read Autoplay.Value.
    /// </summary>
    public static AutoplayRun? For(EngineRuntime rt, LaunchOptions options) =>
        options.Autoplay is null ? null : new AutoplayRun(rt, options);

    public bool Finished => _player.Finished;

    public void BeforeFrame() => _player.BeforeFrame();

    /// <summary>Prints the outcome and writes the report; false when the game stalled or the report cannot be written.</summary>
    public bool Complete(TextWriter output, TextWriter error)
    {
        var report = _player.Report;
        bool stalled = _player.StallReason is not null;
        if (stalled) error.WriteLine($"error: the autoplayer stopped: {_player.StallReason}");
        output.WriteLine($"autoplay {_options.Autoplay!.Value.ToString().ToLowerInvariant()}: {report.LevelsCompleted} levels completed, "
            + $"{report.WavesWon} waves won, {report.WavesLost} lost"
            + (_player.Finished ? "" : " (stopped before the end)"));
        if (_options.Report is not { } path) return !stalled;
        try
        {
            report.Write(path);
            output.WriteLine($"report written to {Path.GetFullPath(path)}");
            return !stalled;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"error: cannot write the report {Path.GetFullPath(path)}: {e.Message}");
            return false;
        }
    }
}

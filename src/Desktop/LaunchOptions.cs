using MergeLine.Autoplay;

namespace MergeLine.Desktop;

/// <summary>What the command line asked for.</summary>
public sealed record LaunchOptions
{
    public const string StartScene = MergeLine.Scripts.Boot.SceneName;

    public string Scene { get; init; } = StartScene;
    public string? DataDir { get; init; }
    public string? ContentDir { get; init; }
    public int Seed { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>The size came from --size, so the remembered window size does not apply.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Frames per second: the window's cap (0 = uncapped), the headless run's fixed step.</summary>
    public int? Fps { get; init; }

    public int? Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Headless { get; init; }
    public bool CheckContent { get; init; }
    public bool Stats { get; init; }
    public bool Verbose { get; init; }

    /// <summary>Let the autoplayer play instead of the mouse.</summary>
    public AutoplayStrategy? Autoplay { get; init; }
    public string? Report { get; init; }
    public int? Levels { get; init; }
    public int Retries { get; init; }

    /// <summary>Also write this run's replay here.</summary>
    public string? Record { get; init; }

    /// <summary>Play this replay instead of reading the mouse.</summary>
    public string? Replay { get; init; }

    /// <summary>Every --data-dir given (the funnel reads several; everything else uses <see cref="DataDir"/>).</summary>
    public IReadOnlyList<string> DataDirs { get; init; } = [];

    public bool Lab { get; init; }
    public int? Seeds { get; init; }
    public int? Jobs { get; init; }

    /// <summary>--lab --plan DIR: write the lab's games as one command line each into DIR instead of playing them.</summary>
    public string? LabPlan { get; init; }

    /// <summary>--lab --merge DIR: build the report from the results the planned games wrote.</summary>
    public string? LabMerge { get; init; }

    /// <summary>--lab --game STRATEGY: play one game of a lab and write its <see cref="LabResult"/>.</summary>
    public AutoplayStrategy? LabGame { get; init; }
    public string? LabResultPath { get; init; }

    /// <summary>--lab --worker: play the games the lab hands over on standard input, one after another.</summary>
    public bool LabWorker { get; init; }
    public bool Funnel { get; init; }

    /// <summary>Show this reminder of the data folder and exit.</summary>
    public int? ShowReminder { get; init; }

    public int WindowFps => Fps ?? 60;
    public int HeadlessFps => Fps is > 0 ? Fps.Value : 60;
}

public static class ExitCodes
{
    public const int Ok = 0;
    public const int Failure = 1;
    public const int Usage = 2;
}

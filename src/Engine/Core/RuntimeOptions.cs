namespace MergeLine.Engine;

/// <summary>How to build a run of the engine.</summary>
public sealed record RuntimeOptions
{
    /// <summary>The content folder; found next to the program or up the folder tree when not given.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>The persistent data folder; the per-user default when not given.</summary>
    public string? DataDir { get; init; }

    public int Seed { get; init; }
    public int ScreenWidth { get; init; } = 540;
    public int ScreenHeight { get; init; } = 960;
    public bool Headless { get; init; } = true;

    /// <summary>Seconds of each frame of a run without a window (the window measures its own).</summary>
    public double FrameTime { get; init; } = 1.0 / 60.0;
    public AppInfo App { get; init; } = AppInfo.Default;
    public IAudioDevice? Audio { get; init; }

    /// <summary>Local wall-clock time; tests replace it to play with dates.</summary>
    public Func<DateTime>? Clock { get; init; }

    /// <summary>Lines that open Player.log before any logged line (what ran, where); they go to the file only.</summary>
    public IReadOnlyList<string>? LogHeader { get; init; }
}

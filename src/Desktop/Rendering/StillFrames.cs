using System.Diagnostics;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// Decides which frames the window draws: every frame that differs from the one on screen, and a
/// still one only every <see cref="RefreshSeconds"/>, since a window system may drop a window's
/// picture (covered and shown again) without telling the game.
/// </summary>
internal sealed class StillFrames
{
    public const double RefreshSeconds = 0.5;

    private ulong _shown;
    private long _shownAt;
    private bool _any;

    /// <summary>Frames drawn and frames left standing so far.</summary>
    public int Drawn { get; private set; }
    public int Skipped { get; private set; }

    public bool ShouldDraw(ulong signature, long timestamp)
    {
        bool draw = !_any || signature != _shown || Stopwatch.GetElapsedTime(_shownAt, timestamp).TotalSeconds >= RefreshSeconds;
        if (!draw)
        {
            Skipped++;
            return false;
        }
        _any = true;
        _shown = signature;
        _shownAt = timestamp;
        Drawn++;
        return true;
    }
}

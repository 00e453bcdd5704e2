using MergeLine.Engine;
using MergeLine.Scripts;

namespace MergeLine.Autoplay;

/// <summary>
/// The level's losing line, looked up again only once the one found is destroyed (its scene
/// unloaded). A walk of the whole scene every frame cost the autoplayer more than a frame of the
/// game it plays.
/// </summary>
internal sealed class LosingLine
{
    private LoseActor? _line;

    public LoseActor? Find()
    {
        if (_line is { IsDestroyed: false }) return _line;
        _line = GameObject.FindFirstObjectByType<LoseActor>(includeInactive: true);
        return _line;
    }
}

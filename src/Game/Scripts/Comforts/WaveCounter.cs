using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>"Wave 2/4" on the game screen: the wave being played in the current level.</summary>
public sealed class WaveCounter : SceneScript
{
    public Text Label = null!;
    private int _wave;
    private int _shownWave = -1;
    private int _shownTotal = -1;

    // The game screen shows when a wave starts; the wave index moves on when the wave is cleared,
    // while the screen is still up, so the counter keeps the one that was started.
    protected override void OnEnable()
    {
        _wave = ServiceRegistry.Get<BoxSave>()?.Data.LevelWave ?? 0;
        _shownWave = _shownTotal = -1;
        Refresh();
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var scene = ServiceRegistry.Get<SceneData>();
        if (scene is null) return;
        int total = scene.Levels.Count;
        int shown = Math.Clamp(_wave + 1, 1, Math.Max(1, total));
        // Built only when a number changes: a steady frame allocates nothing.
        if (shown == _shownWave && total == _shownTotal) return;
        _shownWave = shown;
        _shownTotal = total;
        Label.Value = Fmt.F($"Wave {shown}/{total}");
    }
}

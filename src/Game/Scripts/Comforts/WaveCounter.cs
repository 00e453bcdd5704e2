using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// "Wave 6/8" on the game screen: the wave being played, numbered as the menu numbers its stage
/// icons (level index L shows 4L+1 onwards), over the number of the level's last wave.
/// </summary>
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
        int total = Math.Max(1, scene.Levels.Count);
        int first = MenuScreen.StagesPerLevel * Progress.CurrentLevel;
        int shown = first + Math.Clamp(_wave + 1, 1, total);
        // Built only when a number changes: a steady frame allocates nothing.
        if (shown == _shownWave && first + total == _shownTotal) return;
        _shownWave = shown;
        _shownTotal = first + total;
        Label.Value = Fmt.F($"Wave {shown}/{first + total}");
    }
}

using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>"Wave 2/4" on the game screen: the wave being played in the current level.</summary>
public sealed class WaveCounter : SceneScript
{
    public Text Label = null!;
    private GameState _lastState;
    private int _wave;

    protected override void Update()
    {
        var runtime = ServiceRegistry.Get<RuntimeData>();
        var scene = ServiceRegistry.Get<SceneData>();
        var box = ServiceRegistry.Get<BoxSave>();
        if (runtime is null || scene is null || box is null) return;
        // The wave index advances when a wave is cleared; keep showing the one that was started.
        if (runtime.GameState == GameState.Playing && _lastState != GameState.Playing) _wave = box.Data.LevelWave;
        if (runtime.GameState != GameState.Playing) _wave = box.Data.LevelWave;
        _lastState = runtime.GameState;
        int total = scene.Levels.Count;
        int shown = Math.Clamp(_wave + 1, 1, Math.Max(1, total));
        Label.Value = Fmt.F($"Wave {shown}/{total}");
    }
}

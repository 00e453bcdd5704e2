using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// "Wave 2 of 4" on the game screen: the wave being played out of the level's waves, beside a row
/// of the level's stages with the ones won filled, the one being played lit and larger.
/// </summary>
public sealed class WaveCounter : SceneScript
{
    public Text Label = null!;
    /// <summary>The label's text: the wave as {0}, the level's wave count as {1}.</summary>
    public string Format = "Wave {0} of {1}";
    public Image[] Stages = Array.Empty<Image>();
    public Color DoneColor = new(1f, 0.78f, 0.24f);
    public Color CurrentColor = Color.White;
    public Color AheadColor = new(0.17f, 0.23f, 0.37f);
    public float CurrentScale = 1.3f;

    private int _wave;
    private int _shownWave = -1;
    private int _shownTotal = -1;

    /// <summary>Index of the stage shown lit, or -1.</summary>
    public int LitStage { get; private set; } = -1;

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
        int shown = Math.Clamp(_wave + 1, 1, total);
        // Built only when a number changes: a steady frame allocates nothing.
        if (shown == _shownWave && total == _shownTotal) return;
        _shownWave = shown;
        _shownTotal = total;
        Label.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, Format, shown, total);
        LitStage = shown - 1;
        for (int i = 0; i < Stages.Length; i++)
        {
            var stage = Stages[i];
            bool exists = i < total;
            if (stage.GameObject.ActiveSelf != exists) stage.GameObject.SetActive(exists);
            stage.Color = i < LitStage ? DoneColor : i == LitStage ? CurrentColor : AheadColor;
            float s = i == LitStage ? CurrentScale : 1f;
            stage.Transform.LocalScale = new Vector3(s, s, 1f);
        }
    }
}

using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// A short banner over the field when a wave that is not the level's last is cleared: "Wave 2
/// cleared!" and the diamonds the wave brought. The last wave has the level card instead. It takes
/// no taps and goes when its time is up or the menu comes back.
/// </summary>
public sealed class WaveCleared : SceneScript
{
    public GameObject Panel = null!;
    public Transform Card = null!;
    /// <summary>The title, a format with the cleared wave's number as {0}.</summary>
    public Text Title = null!;
    /// <summary>The diamonds earned, a format with their number as {0}.</summary>
    public Text? DiamondsText;
    public float Seconds = 2.6f;
    public float PopSeconds = 0.35f;
    public float StartScale = 0.6f;

    private World? _world;
    private int _wave = -1;
    private GameState _state;
    private float _shownFor = -1f;
    private Gains _diamonds;
    private int _diamondsShown = -1;
    private string? _titleFormat, _diamondsFormat;

    public bool Showing => Panel.ActiveSelf;

    /// <summary>The diamonds counted since the wave started.</summary>
    public int DiamondsEarned => _diamonds.Total;

    protected override void Awake() => Panel.SetActive(false);

    protected override void Update()
    {
        if (!LevelRecords.TryGet(out var level))
        {
            Hide();
            return;
        }
        var (world, runtime, box, scene) = level;
        int wave = box.Data.LevelWave;
        var state = runtime.GameState;
        if (!ReferenceEquals(world, _world) || (state == GameState.Playing && _state != GameState.Playing))
        {
            // A new level or a wave started: count from here.
            _world = world;
            _wave = wave;
            _diamonds.Restart(box.Data.Diamonds);
            Hide();
        }
        _state = state;
        _diamonds.Watch(box.Data.Diamonds);
        bool cleared = wave > _wave && wave < scene.Levels.Count && state == GameState.Playing;
        _wave = wave;
        if (cleared) Show(wave);

        if (_shownFor < 0f) return;
        _shownFor += Time.UnscaledDeltaTime;
        if (state != GameState.Playing || _shownFor >= Seconds)
        {
            Hide();
            return;
        }
        float s = CardPop.ScaleAt(_shownFor, PopSeconds, StartScale);
        Card.LocalScale = new Vector3(s, s, 1f);
        ShowDiamonds();
    }

    private void Show(int clearedWaveNumber)
    {
        _titleFormat ??= Title.Value;
        Title.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, _titleFormat, clearedWaveNumber);
        _diamondsShown = -1;
        ShowDiamonds();
        _shownFor = 0f;
        Card.LocalScale = new Vector3(StartScale, StartScale, 1f);
        Panel.SetActive(true);
    }

    // The wave's diamonds may land a frame after the wave is counted as cleared: follow them.
    private void ShowDiamonds()
    {
        if (DiamondsText is null || _diamonds.Total == _diamondsShown) return;
        _diamondsShown = _diamonds.Total;
        _diamondsFormat ??= DiamondsText.Value;
        DiamondsText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, _diamondsFormat, _diamondsShown);
    }

    private void Hide()
    {
        _shownFor = -1f;
        if (Panel.ActiveSelf) Panel.SetActive(false);
    }
}

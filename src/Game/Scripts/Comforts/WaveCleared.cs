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
    private CardShow _card;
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

        if (_card.Tick(Panel, Card, Seconds, PopSeconds, StartScale, state == GameState.Playing)) ShowDiamonds();
    }

    private void Show(int clearedWaveNumber)
    {
        CardText.Fill(Title, ref _titleFormat, clearedWaveNumber);
        _diamondsShown = -1;
        ShowDiamonds();
        _card.Show(Panel, Card, StartScale);
    }

    // The wave's diamonds may land a frame after the wave is counted as cleared: follow them.
    private void ShowDiamonds()
    {
        if (_diamonds.Total == _diamondsShown) return;
        _diamondsShown = _diamonds.Total;
        CardText.Fill(DiamondsText, ref _diamondsFormat, _diamondsShown);
    }

    private void Hide() => _card.Hide(Panel);
}

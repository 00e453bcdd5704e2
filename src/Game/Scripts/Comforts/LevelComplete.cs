using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// "Level complete!" over the field once the last wave of a level is cleared, until the menu
/// comes back, with what the level brought: the gold and diamonds earned in it and the highest
/// tower tier on the field. Presentation only: the level still moves on through the menu's start
/// button, and the card takes no taps, so BUY and the speed toggle keep working under it.
/// </summary>
public sealed class LevelComplete : SceneScript
{
    public GameObject Panel = null!;
    public Transform Card = null!;
    /// <summary>Names the level that PLAY opens next; its text is a format with the level's number as {0}.</summary>
    public Text? NextText;
    /// <summary>The summary's texts, each a format with its number as {0}.</summary>
    public Text? GoldText;
    public Text? DiamondsText;
    public Text? TierText;
    public AudioSource? Source;
    public AudioClip? Fanfare;
    public float Seconds = 3.6f;
    public float PopSeconds = 0.4f;
    /// <summary>The card's size when it appears, growing to full size with a small overshoot.</summary>
    public float StartScale = 0.5f;

    private World? _world;
    private int _wave = -1;
    private CardShow _card;
    private string? _nextFormat, _goldFormat, _diamondsFormat, _tierFormat;
    // Counted from the level's first frame: what the summary says.
    private Gains _gold, _diamonds;
    private int _bestTier;
    private (int Gold, int Diamonds, int Tier) _summaryShown = (-1, -1, -1);

    public int GoldEarned => _gold.Total;
    public int DiamondsEarned => _diamonds.Total;
    public int BestTier => _bestTier;

    public bool Showing => Panel.ActiveSelf;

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
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            _wave = wave;
            _gold.Restart(box.Data.Coins);
            _diamonds.Restart(box.Data.Diamonds);
            _bestTier = 0;
            WatchTowers(world);
            Hide();
            return;
        }
        _gold.Watch(box.Data.Coins);
        _diamonds.Watch(box.Data.Diamonds);
        WatchTowers(world);
        bool lastCleared = wave > _wave && wave >= scene.Levels.Count && runtime.GameState == GameState.Playing;
        _wave = wave;
        if (lastCleared) Show(runtime.Level + 2);

        // The wave's diamonds may land a frame after the wave is counted as cleared.
        if (_card.Tick(Panel, Card, Seconds, PopSeconds, StartScale, runtime.GameState == GameState.Playing)) ShowSummary();
    }

    private void WatchTowers(World world)
    {
        var towers = world.GetFilter<Filter<TowerRef>>();
        for (int i = 0; i < towers.Count; i++)
        {
            var tower = towers.Get1(i).value;
            if (tower is { IsDestroyed: false, TowerData: { } data }) _bestTier = Math.Max(_bestTier, data.Id);
        }
    }

    private void ShowSummary()
    {
        var now = (_gold.Total, _diamonds.Total, _bestTier);
        if (now == _summaryShown) return;
        _summaryShown = now;
        CardText.Fill(GoldText, ref _goldFormat, now.Item1);
        CardText.Fill(DiamondsText, ref _diamondsFormat, now.Item2);
        CardText.Fill(TierText, ref _tierFormat, now.Item3);
    }

    private void Show(int nextLevelNumber)
    {
        CardText.Fill(NextText, ref _nextFormat, nextLevelNumber);
        _summaryShown = (-1, -1, -1);
        ShowSummary();
        _card.Show(Panel, Card, StartScale);
        if (Source is not null && Fanfare is not null) Source.PlayOneShot(Fanfare);
    }

    private void Hide() => _card.Hide(Panel);
}

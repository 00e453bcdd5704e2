using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// The game's feedback sounds: it watches what the player sees change (a wave starting or cleared,
/// a tower bought or merged, an enemy or the boss falling, gold and diamonds coming in, a loss) and
/// plays a short cue, and a click when a button is pressed. It only watches; it changes nothing.
/// </summary>
public sealed class SoundCues : SceneScript
{
    public AudioSource Source = null!;
    public AudioClip? Click, Buy, Merge, Coin, Diamond, WaveStart, WaveClear, Lose, EnemyDie, BossDie, Upgrade;
    /// <summary>Cues of one kind closer together than this are played once.</summary>
    public float MinGap = 0.08f;

    private readonly Dictionary<AudioClip, double> _lastPlayed = new();
    private Button? _pressed;
    private World? _world;
    private GameState _state;
    private int _wave, _coins, _diamonds, _towers, _enemies, _upgrades;
    private bool _bossAlive;

    protected override void Update()
    {
        // Buttons' handlers belong to the systems (which may remove them all), so the click is heard on the press.
        var pressed = EventSystem.Current?.Pressed;
        if (pressed is not null && !ReferenceEquals(pressed, _pressed) && pressed.Interactable) Cue(Click);
        _pressed = pressed;

        var world = ServiceRegistry.Get<World>();
        var runtime = ServiceRegistry.Get<RuntimeData>();
        var box = ServiceRegistry.Get<BoxSave>();
        if (world is null || world.IsDestroyed || runtime is null || box is null) return;
        var data = box.Data;
        int towers = world.GetFilter<Filter<TowerRef>>().Count;
        int enemies = world.GetFilter<Filter<EnemyRef>>().Count;
        var boss = ServiceRegistry.Get<SceneData>()?.EnemyBoss;
        bool bossAlive = boss is not null && !boss.IsDestroyed && boss.Entity.IsAlive();

        // A new level starts from what it shows, with no cues for the towers put back from the save.
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            Take(runtime.GameState, data, towers, enemies, bossAlive);
            return;
        }

        bool lost = runtime.GameState == GameState.Lose;
        if (runtime.GameState != _state)
        {
            if (runtime.GameState == GameState.Playing) Cue(WaveStart);
            else if (lost) Cue(Lose);
        }
        if (data.LevelWave > _wave) Cue(WaveClear);
        if (!lost)
        {
            if (towers > _towers) Cue(Buy);
            else if (towers == _towers - 1) Cue(Merge);
            if (enemies < _enemies) Cue(EnemyDie);
            if (_bossAlive && !bossAlive) Cue(BossDie);
        }
        if (data.Coins > _coins) Cue(Coin);
        if (data.Diamonds > _diamonds) Cue(Diamond);
        if (UpgradeSteps(data) > _upgrades) Cue(Upgrade);
        Take(runtime.GameState, data, towers, enemies, bossAlive);
    }

    private void Take(GameState state, PlayerData data, int towers, int enemies, bool bossAlive)
    {
        _state = state;
        _wave = data.LevelWave;
        _coins = data.Coins;
        _diamonds = data.Diamonds;
        _towers = towers;
        _enemies = enemies;
        _bossAlive = bossAlive;
        _upgrades = UpgradeSteps(data);
    }

    private static int UpgradeSteps(PlayerData data)
    {
        int sum = 0;
        foreach (var level in data.Levels.Values) sum += level;
        return sum;
    }

    private void Cue(AudioClip? clip)
    {
        if (clip is null) return;
        double now = Time.RealtimeSinceStartup;
        if (_lastPlayed.TryGetValue(clip, out var last) && now - last < MinGap) return;
        _lastPlayed[clip] = now;
        Source.PlayOneShot(clip);
    }
}

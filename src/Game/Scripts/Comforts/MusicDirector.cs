using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// Chooses the music from what the game is doing, crossfading when it changes: the menu's theme
/// between waves, a wave loop by the level's group during a wave, the boss loop through a boss
/// wave, a short stinger when a level is won or lost. Presentation only: it reads the records and
/// never changes one. It lives in the start-up scene and stays for the whole run.
/// </summary>
public sealed class MusicDirector : SceneScript
{
    public MusicTrack Menu = null!;
    /// <summary>One loop per group of levels; the group of a level scene is its place in the level list.</summary>
    public MusicTrack[] Waves = Array.Empty<MusicTrack>();
    /// <summary>How many level scenes share each wave loop, in order (3, 3, 4: levels 1-3, 4-6, 7-10).</summary>
    public int[] LevelsPerWaveTrack = Array.Empty<int>();
    public MusicTrack Boss = null!;
    public MusicTrack Win = null!;
    public MusicTrack Lose = null!;
    /// <summary>Seconds of each crossfade.</summary>
    public float FadeSeconds = 1.2f;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Update() => Music.Play(Wanted(), FadeSeconds);

    /// <summary>The track for what the game is doing now.</summary>
    public MusicTrack? Wanted()
    {
        var runtime = ServiceRegistry.Get<RuntimeData>();
        var scene = ServiceRegistry.Get<SceneData>();
        var box = ServiceRegistry.Get<BoxSave>();
        var world = ServiceRegistry.Get<World>();
        if (runtime is null || scene is null || box is null || world is null || world.IsDestroyed) return Menu;
        int wave = box.Data.LevelWave;
        return runtime.GameState switch
        {
            GameState.Lose => Lose,
            // The last wave cleared: the level is won while the game still plays out its reward.
            GameState.Playing when wave >= scene.Levels.Count => Win,
            GameState.Playing when wave < scene.Levels.Count && scene.Levels[wave] is { isBoss: true } => Boss,
            GameState.Playing => WaveTrackOf(SceneManager.ActiveSceneName),
            _ => Menu,
        };
    }

    private MusicTrack? WaveTrackOf(string sceneName)
    {
        if (Waves.Length == 0) return Menu;
        var levels = ServiceRegistry.Get<StaticData>()?.Levels;
        int index = levels?.Scenes.IndexOf(sceneName) ?? -1;
        if (index < 0) return Waves[0];
        for (int group = 0, first = 0; group < LevelsPerWaveTrack.Length && group < Waves.Length; group++)
        {
            first += LevelsPerWaveTrack[group];
            if (index < first) return Waves[group];
        }
        return Waves[^1];
    }
}

using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// "Level complete!" over the field once the last wave of a level is cleared, until the menu
/// comes back. Presentation only: the level still moves on through the menu's start button, and
/// the card takes no taps, so BUY and the speed toggle keep working under it.
/// </summary>
public sealed class LevelComplete : SceneScript
{
    public GameObject Panel = null!;
    public Transform Card = null!;
    /// <summary>Names the level that PLAY opens next; its text is a format with the level's number as {0}.</summary>
    public Text? NextText;
    public AudioSource? Source;
    public AudioClip? Fanfare;
    public float Seconds = 3.6f;
    public float PopSeconds = 0.4f;
    /// <summary>The card's size when it appears, growing to full size with a small overshoot.</summary>
    public float StartScale = 0.5f;

    private World? _world;
    private int _wave = -1;
    private float _shownFor = -1f;
    private string? _nextFormat;

    public bool Showing => Panel.ActiveSelf;

    protected override void Awake() => Panel.SetActive(false);

    protected override void Update()
    {
        var world = ServiceRegistry.Get<World>();
        var runtime = ServiceRegistry.Get<RuntimeData>();
        var box = ServiceRegistry.Get<BoxSave>();
        var scene = ServiceRegistry.Get<SceneData>();
        if (world is null || world.IsDestroyed || runtime is null || box is null || scene is null)
        {
            Hide();
            return;
        }
        int wave = box.Data.LevelWave;
        if (!ReferenceEquals(world, _world))
        {
            _world = world;
            _wave = wave;
            Hide();
            return;
        }
        bool lastCleared = wave > _wave && wave >= scene.Levels.Count && runtime.GameState == GameState.Playing;
        _wave = wave;
        if (lastCleared) Show(runtime.Level + 2);

        if (_shownFor < 0f) return;
        _shownFor += Time.UnscaledDeltaTime;
        if (runtime.GameState != GameState.Playing || _shownFor >= Seconds) Hide();
        else Card.LocalScale = new Vector3(PopAt(_shownFor), PopAt(_shownFor), 1f);
    }

    private float PopAt(float t)
    {
        if (!(PopSeconds > 0f) || t >= PopSeconds) return 1f;
        float u = t / PopSeconds;
        // An ease-out that passes full size, then settles back on it.
        float back = 1.70158f;
        float eased = 1f + (back + 1f) * MathF.Pow(u - 1f, 3) + back * MathF.Pow(u - 1f, 2);
        return StartScale + (1f - StartScale) * eased;
    }

    private void Show(int nextLevelNumber)
    {
        _shownFor = 0f;
        if (NextText is not null)
        {
            _nextFormat ??= NextText.Value;
            NextText.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, _nextFormat, nextLevelNumber);
        }
        Card.LocalScale = new Vector3(StartScale, StartScale, 1f);
        Panel.SetActive(true);
        if (Source is not null && Fanfare is not null) Source.PlayOneShot(Fanfare);
    }

    private void Hide()
    {
        _shownFor = -1f;
        if (Panel.ActiveSelf) Panel.SetActive(false);
    }
}

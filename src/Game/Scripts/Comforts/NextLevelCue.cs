using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// Once every wave of the level is won, PLAY's label names the level it opens ("NEXT: Level 2").
/// Looks only: the press still does what it always does.
/// </summary>
public sealed class NextLevelCue : SceneScript
{
    public Text Play = null!;
    /// <summary>Shown instead of <see cref="Play"/>; its text is a format with the next level's number as {0}.</summary>
    public Text Next = null!;

    private string? _format;
    private int _shownNumber = -1;

    /// <summary>True while the label names the next level.</summary>
    public bool NamesNextLevel => Next.GameObject.ActiveSelf;

    protected override void Awake() => _format = Next.Value;

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        var box = ServiceRegistry.Get<BoxSave>();
        var scene = ServiceRegistry.Get<SceneData>();
        var runtime = ServiceRegistry.Get<RuntimeData>();
        bool won = box is not null && scene is not null && runtime is not null && box.Data.LevelWave >= scene.Levels.Count;
        if (won && runtime!.Level + 2 != _shownNumber)
        {
            // Written only when the number changes: a steady menu allocates nothing.
            _shownNumber = runtime.Level + 2;
            Next.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, _format ?? "{0}", _shownNumber);
        }
        if (Next.GameObject.ActiveSelf != won) Next.GameObject.SetActive(won);
        if (Play.GameObject.ActiveSelf == won) Play.GameObject.SetActive(!won);
    }
}

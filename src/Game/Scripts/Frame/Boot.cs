using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The start-up scene's script: registers the configuration, makes the UI root, then opens the current level.</summary>
public sealed class Boot : SceneScript
{
    /// <summary>The scene the game starts in.</summary>
    public const string SceneName = "Boot";

    public StaticData StaticData = null!;

    protected override void Start() => Run().Forget(nameof(Boot));

    private async Task Run()
    {
        try
        {
            if (StaticData is null) throw new InvalidOperationException("Boot has no StaticData set in the start-up scene");
            ServiceRegistry.Set(StaticData);
            GameInitialization.FullInit();
            // The UI root's own first run (which keeps it across loads) happens in the next frame.
            await Awaitable.NextFrame();
            Levels.LoadCurrent();
        }
        catch (Exception e)
        {
            // Without the start-up sequence no level ever opens: the host has to say so, not idle.
            SceneManager.ReportFailure(SceneFailure.From(SceneManager.ActiveSceneName, e));
            throw;
        }
    }
}

namespace MergeLine.Engine;

/// <summary>Loads and replaces scenes by name.</summary>
public static class SceneManager
{
    /// <summary>Replaces the active scene at the end of this frame; the last request of a frame wins.</summary>
    public static void LoadScene(string name) => EngineRuntime.Require().Scenes.LoadScene(name);

    public static string ActiveSceneName => EngineRuntime.Require().Scenes.ActiveSceneName;

    /// <summary>Says that the next scene cannot be chosen or opened: the host shows it and stops.</summary>
    public static void ReportFailure(SceneFailure failure) => EngineRuntime.Require().Scenes.ReportFailure(failure);
}

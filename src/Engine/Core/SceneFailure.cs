namespace MergeLine.Engine;

/// <summary>
/// A scene that could not be loaded or started: the game cannot go on, and the host has to say so
/// rather than keep running an empty frame loop.
/// </summary>
public sealed record SceneFailure(string Scene, string Problem, string? Where, Exception? Error)
{
    /// <summary>One line for the console and the error screen.</summary>
    public string Message => $"scene '{Scene}' cannot be played: {Problem}" + (Where is null ? "" : $" ({Where})");

    public static SceneFailure From(string scene, Exception error) => error is ContentException ce
        ? new SceneFailure(scene, ce.Problem, $"{ce.File}: {ce.JsonPath}", error)
        : new SceneFailure(scene, $"{error.GetType().Name}: {error.Message}", null, error);
}

namespace MergeLine.Engine;

/// <summary>Content under content/resources/, loaded by path at run time.</summary>
public static class Resources
{
    /// <summary>A data asset or prefab at resources/PATH, or null when there is none.</summary>
    public static T? Load<T>(string path) where T : class => EngineRuntime.Require().Content.LoadResource<T>(path);
}

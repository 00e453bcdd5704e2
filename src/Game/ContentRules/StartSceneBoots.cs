using MergeLine.Engine;
using MergeLine.Scripts;
using static MergeLine.ContentRules.CheckedContent;

namespace MergeLine.ContentRules;

/// <summary>The game starts in one scene, whose Boot registers the configuration and opens the first level.</summary>
public sealed class StartSceneBoots : IContentRule
{
    public string Rule => $"the start-up scene '{Boot.SceneName}' exists and holds a {nameof(Boot)} with its {nameof(Boot.StaticData)} set";

    public IEnumerable<ContentException> Check(ContentStore content)
    {
        var file = content.SceneFile(Boot.SceneName);
        if (!content.SceneExists(Boot.SceneName))
        {
            yield return Problem(ContentProblemKind.NotFound, file, "$", $"there is no start-up scene '{Boot.SceneName}': the game cannot start");
            yield break;
        }
        // A start-up scene that does not build is already on the list.
        if (!content.CheckedScenes.TryGetValue(Boot.SceneName, out var roots)) yield break;
        var boots = Components<Boot>(roots);
        if (boots.Count == 0)
            yield return Problem(ContentProblemKind.Missing, file, "$.objects", $"holds no {nameof(Boot)}: nothing would open the first level");
        foreach (var boot in boots)
            if (boot.StaticData is null)
                yield return Problem(ContentProblemKind.Missing, content.OriginOf(boot) ?? new ContentOrigin(file, "$"), nameof(Boot.StaticData), "is not set: the game has no configuration");
    }
}

/*
 * Compares two views of each level scene: the platforms its SceneData lists and the objects tagged
 * as platforms in its object tree. Check first tests the list for its count, null entries and
 * repeats, filling a set of the listed objects on the way. Tagged then collects the tagged
 * objects, and those absent from the set are reported, so the set has to be filled first.
 */
using MergeLine.Engine;
using MergeLine.Scripts;
using static MergeLine.ContentRules.CheckedContent;

namespace MergeLine.ContentRules;

/// <summary>The save file has 15 platform slots, and a tower dropped on a "Platform" object must land on a listed platform.</summary>
public sealed class PlatformsAreListed : IContentRule
{
    private const int MaxPlatforms = PlayerData.PlatformSlots;
    private const string PlatformTag = Platform.Tag;

    public string Rule => $"each level scene lists 1 to {MaxPlatforms} platforms in SceneData.Platforms, each once, and every object tagged \"{PlatformTag}\" is among them";

    public IEnumerable<ContentException> Check(ContentStore content)
    {
        foreach (var level in LevelScenes(content))
        {
            var data = level.Game.SceneData;
            if (data is null) continue; // the boss rule reports it
            var file = level.Origin.File;
            var listed = data.Platforms;
            var path = level.SceneData(nameof(SceneData.Platforms));
            if (listed.Count == 0) yield return Problem(ContentProblemKind.Empty, file, path, "lists no platforms: no tower could be placed");
            if (listed.Count > MaxPlatforms) yield return Problem(ContentProblemKind.OutOfRange, file, path, $"lists {listed.Count} platforms; a level has at most {MaxPlatforms}");
            // Compares by object identity, so two platforms that share a name count as two, and
            // only the same object listed again is a repeat.
            var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
            for (int i = 0; i < listed.Count; i++)
            {
                if (listed[i] is null) yield return Problem(ContentProblemKind.Empty, file, $"{path}[{i}]", "is null: name a platform object");
                else if (!seen.Add(listed[i])) yield return Problem(ContentProblemKind.Inconsistent, file, $"{path}[{i}]", $"'{listed[i].Name}' is listed twice");
            }
            if (!content.CheckedScenes.TryGetValue(level.Name, out var roots)) continue;
            var tagged = new List<GameObject>();
            foreach (var root in roots) Tagged(root, tagged);
            // Reported only when the list itself is within the limit: with a limit of 15, 16
            // listed and 16 tagged give one count problem, not two.
            if (tagged.Count > MaxPlatforms && listed.Count <= MaxPlatforms)
                yield return Problem(ContentProblemKind.OutOfRange, file, "$.objects", $"holds {tagged.Count} objects tagged \"{PlatformTag}\"; a level has at most {MaxPlatforms}");
            foreach (var platform in tagged)
                if (!seen.Contains(platform))
                    yield return Problem(ContentProblemKind.Inconsistent, file, path, $"does not list '{PathOf(platform)}', which is tagged \"{PlatformTag}\": a tower dropped on it would have nowhere to stand");
        }
    }

    /// <summary>
    /// Adds a parent before its children and searches below tagged objects too, so nested platforms
    /// are found.
    /// </summary>
    private static void Tagged(GameObject go, List<GameObject> into)
    {
        if (go.CompareTag(PlatformTag)) into.Add(go);
        foreach (var child in go.Transform.Children) Tagged(child.GameObject, into);
    }

    /// <summary>
    /// Climbs from the object to its root, then reverses: Slot, Row, Map becomes Map/Row/Slot,
    /// which tells apart objects that share a name under different parents.
    /// </summary>
    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.Transform; t is not null; t = t.Parent) parts.Add(t.GameObject.Name);
        parts.Reverse();
        return string.Join("/", parts);
    }
}

using System.Reflection;
using MergeLine.Engine;
using MergeLine.Scripts;
using static MergeLine.ContentRules.CheckedContent;

namespace MergeLine.ContentRules;

/// <summary>
/// A named file that does not exist already fails to load; what is left is a reference the game
/// always follows but the content leaves unset. The game's own types say which those are: a
/// reference field not marked nullable (TowerPrefab) must be set, one marked nullable
/// (NextLevelTower) may stay empty.
/// </summary>
public sealed class ReferencesAreSet : IContentRule
{
    public string Rule => "every prefab, asset, sound and scene object that the game's scripts and assets always use is set";

    private static readonly NullabilityInfoContext Nullability = new();
    private static readonly string GameNamespace = typeof(Game).Namespace!;

    public IEnumerable<ContentException> Check(ContentStore content)
    {
        var found = new List<ContentException>();
        foreach (var asset in content.LoadedAssets.OrderBy(a => a.AssetPath, StringComparer.Ordinal))
            if (IsGameType(asset.GetType()))
                Fields(found, asset, content.OriginOfAsset(asset), depth: 0);
        foreach (var prefab in content.LoadedPrefabs)
            Scripts(found, content, prefab);
        foreach (var (_, roots) in content.CheckedScenes.OrderBy(s => s.Key, StringComparer.Ordinal))
            foreach (var root in roots) Scripts(found, content, root);
        return found;
    }

    private static void Scripts(List<ContentException> found, ContentStore content, GameObject root)
    {
        var scripts = new List<SceneScript>();
        root.GetComponentsInChildren(scripts, includeInactive: true);
        foreach (var script in scripts)
        {
            if (!IsGameType(script.GetType())) continue;
            // A copy of a prefab placed unchanged in a scene has no place of its own; the prefab is checked itself.
            if (content.OriginOf(script) is not { } at) continue;
            Fields(found, script, at, depth: 0);
        }
    }

    private static void Fields(List<ContentException> found, object target, ContentOrigin at, int depth)
    {
        foreach (var field in target.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || field.IsDefined(typeof(NonSerializedAttribute))) continue;
            var type = field.FieldType;
            var value = field.GetValue(target);
            if (IsReference(type))
            {
                if (value is null && Nullability.Create(field).WriteState == NullabilityState.NotNull)
                    found.Add(Problem(ContentProblemKind.Missing, at, field.Name, $"is not set: {target.GetType().Name} needs its {field.Name} ({Describe(type)})"));
            }
            // Records written inline (SceneData inside Game) are checked field by field too.
            else if (depth < 2 && value is not null && type.IsClass && IsGameType(type) && !typeof(DataAsset).IsAssignableFrom(type))
                Fields(found, value, at with { JsonPath = at.Member(field.Name) }, depth + 1);
        }
    }

    private static bool IsReference(Type type) =>
        typeof(GameObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)
        || typeof(DataAsset).IsAssignableFrom(type) || type == typeof(AudioClip);

    private static bool IsGameType(Type type) => type.Namespace == GameNamespace;

    private static string Describe(Type type) =>
        typeof(DataAsset).IsAssignableFrom(type) ? "{\"$asset\": \"assets/...\"}"
        : type == typeof(AudioClip) ? "{\"$clip\": \"sounds/...\"}"
        : "{\"$ref\": \"...\"} or {\"$prefab\": \"prefabs/...\"}";
}

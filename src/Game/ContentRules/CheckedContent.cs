using MergeLine.Engine;
using MergeLine.Scripts;

namespace MergeLine.ContentRules;

/// <summary>A level scene as the check built it: its name and its Game, with where that Game was written.</summary>
public sealed record LevelScene(string Name, Game Game, ContentOrigin Origin)
{
    /// <summary>The JSON path of a member of the scene's SceneData.</summary>
    public string SceneData(string member) => Origin.Member(nameof(Game.SceneData)) + "." + member;
}

/// <summary>What the rules look at: the loaded data assets and the level scenes, each with the place it was written.</summary>
internal static class CheckedContent
{
    /// <summary>Every checked scene that holds a Game: those are the levels.</summary>
    public static IEnumerable<LevelScene> LevelScenes(ContentStore content)
    {
        var levels = new List<LevelScene>();
        foreach (var (name, roots) in content.CheckedScenes.OrderBy(s => s.Key, StringComparer.Ordinal))
        {
            var file = content.SceneFile(name);
            foreach (var game in Components<Game>(roots))
                levels.Add(new LevelScene(name, game, content.OriginOf(game) ?? new ContentOrigin(file, "$")));
        }
        return levels;
    }

    /// <summary>
    /// Every ModelRenderer written in a prefab or a scene, with its place. A copy of a prefab placed
    /// unchanged has no place of its own; the prefab is checked itself.
    /// </summary>
    public static List<(ModelRenderer Renderer, ContentOrigin At)> ModelRenderers(ContentStore content)
    {
        var found = new List<(ModelRenderer, ContentOrigin)>();
        var roots = content.LoadedPrefabs.Concat(content.CheckedScenes.OrderBy(s => s.Key, StringComparer.Ordinal).SelectMany(s => s.Value));
        foreach (var renderer in Components<ModelRenderer>(roots))
            if (content.OriginOf(renderer) is { } at) found.Add((renderer, at));
        // In file order, so a problem that is reported at the first of them is reported at the same place every time.
        return found.OrderBy(f => f.Item2.File, StringComparer.Ordinal).ThenBy(f => f.Item2.JsonPath, StringComparer.Ordinal).ToList();
    }

    public static List<T> Components<T>(IEnumerable<GameObject> roots) where T : class
    {
        var all = new List<T>();
        var some = new List<T>();
        foreach (var root in roots)
        {
            some.Clear();
            root.GetComponentsInChildren(some, includeInactive: true);
            all.AddRange(some);
        }
        return all;
    }

    public static ContentException Problem(ContentProblemKind kind, ContentOrigin at, string member, string text) =>
        new(kind, at.File, member.Length == 0 ? at.JsonPath : at.Member(member), text);

    public static ContentException Problem(ContentProblemKind kind, string file, string path, string text) => new(kind, file, path, text);

    /// <summary>A list that needs entries: one problem when it has none, one per null entry.</summary>
    public static IEnumerable<ContentException> Entries<T>(IReadOnlyList<T?> items, ContentOrigin at, string member, string whenEmpty, string whenNull) where T : class
    {
        if (items.Count == 0) yield return Problem(ContentProblemKind.Empty, at, member, whenEmpty);
        for (int i = 0; i < items.Count; i++)
            if (items[i] is null) yield return Problem(ContentProblemKind.Empty, at, $"{member}[{i}]", whenNull);
    }
}

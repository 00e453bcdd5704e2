/*
 * Checks each loaded Levels asset against the scenes that exist and those that hold a Game. Each
 * entry of the list yields at most one problem, then SkipLevels is tested against the list's
 * length. Check is an iterator, so the work runs only as its result is enumerated.
 */
using MergeLine.Engine;
using MergeLine.Scripts;
using static MergeLine.ContentRules.CheckedContent;

namespace MergeLine.ContentRules;

/// <summary>The level list plays scenes by name, and wraps around past its first SkipLevels.</summary>
public sealed class LevelListNamesLevelScenes : IContentRule
{
    public string Rule => "Levels.Scenes names at least one scene, each an existing level scene, and SkipLevels is from 0 to one less than their count";

    public IEnumerable<ContentException> Check(ContentStore content)
    {
        // A scene with several Game components appears several times in LevelScenes; the set folds
        // them into one name. Names compare ordinally, so case matters.
        var levelScenes = LevelScenes(content).Select(l => l.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var (levels, at) in content.LoadedAssetsOf<Levels>())
        {
            if (levels.Scenes.Count == 0)
            {
                yield return Problem(ContentProblemKind.Empty, at, nameof(Levels.Scenes), "lists no scenes: there is no level to play");
                // With no scenes, the SkipLevels range below would read "from 0 to -1", so the
                // asset gets just the one problem.
                continue;
            }
            for (int i = 0; i < levels.Scenes.Count; i++)
            {
                var name = levels.Scenes[i];
                var path = $"{nameof(Levels.Scenes)}[{i}]";
                // The tests run from blank to missing to wrong kind. A scene that exists but is
                // not among the checked ones passes, because its contents are not known here.
                if (string.IsNullOrWhiteSpace(name))
                    yield return Problem(ContentProblemKind.Empty, at, path, "is empty: name a level scene");
                else if (!content.SceneExists(name))
                    yield return Problem(ContentProblemKind.NotFound, at, path, $"there is no scene named '{name}' ({content.SceneFile(name)})");
                else if (content.CheckedScenes.ContainsKey(name) && !levelScenes.Contains(name))
                    yield return Problem(ContentProblemKind.Inconsistent, at, path, $"'{name}' is not a level scene: it holds no {nameof(Game)}");
            }
            int n = levels.Scenes.Count;
            // At least one scene must remain after the skipped ones: with 3 scenes, 0 to 2 pass
            // and 3 is reported.
            if (levels.SkipLevels < 0 || levels.SkipLevels >= n)
                yield return Problem(ContentProblemKind.OutOfRange, at, nameof(Levels.SkipLevels), $"is {levels.SkipLevels}, but with {n} scene{(n == 1 ? "" : "s")} it must be from 0 to {n - 1}");
        }
    }
}

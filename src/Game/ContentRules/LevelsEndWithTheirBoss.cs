/*
 * Walks every level scene and checks its SceneData: first that it is set, then the boss, then the
 * wave list. Missing data or an empty wave list ends the check of that level only, and the next
 * level is still looked at. Problems are yielded lazily, in scene name order.
 */
using MergeLine.Engine;
using MergeLine.Scripts;
using static MergeLine.ContentRules.CheckedContent;

namespace MergeLine.ContentRules;

/// <summary>A level's one boss waits in its scene and comes out in its last wave.</summary>
public sealed class LevelsEndWithTheirBoss : IContentRule
{
    public string Rule => "each level scene has waves, no empty entry among them, its boss set, and its last wave (and only that one) is the boss wave";

    public IEnumerable<ContentException> Check(ContentStore content)
    {
        foreach (var level in LevelScenes(content))
        {
            var data = level.Game.SceneData;
            // These problems pass the file and a full JSON path, since they lie inside SceneData;
            // the one for missing SceneData lets the origin build its path.
            var at = level.Origin.File;
            if (data is null)
            {
                yield return Problem(ContentProblemKind.Missing, level.Origin, nameof(Game.SceneData), "is not set: the level has no waves, platforms or boss");
                continue;
            }
            // No continue here: a missing boss does not stop the waves from being checked, so both
            // kinds of problem show in one run.
            if (data.EnemyBoss is null)
                yield return Problem(ContentProblemKind.Missing, at, level.SceneData(nameof(SceneData.EnemyBoss)), "is not set: the boss wave would never end");
            var waves = data.Levels;
            if (waves.Count == 0)
            {
                yield return Problem(ContentProblemKind.Empty, at, level.SceneData(nameof(SceneData.Levels)), "lists no waves: the level could not be played");
                continue;
            }
            for (int i = 0; i < waves.Count; i++)
            {
                var path = level.SceneData($"{nameof(SceneData.Levels)}[{i}]");
                // The null test must come first, as the other branches read isBoss. With 3 waves,
                // entries 0 and 1 must have isBoss false and entry 2 true; a null last entry is
                // reported only as null.
                if (waves[i] is null) yield return Problem(ContentProblemKind.Empty, at, path, "is null: name a wave asset ({\"$asset\": \"assets/waves/...\"})");
                else if (i == waves.Count - 1 && !waves[i].isBoss)
                    yield return Problem(ContentProblemKind.Inconsistent, at, path, $"the last wave, '{waves[i].AssetPath}', is not a boss wave (isBoss false): the level would have no boss");
                else if (i < waves.Count - 1 && waves[i].isBoss)
                    yield return Problem(ContentProblemKind.Inconsistent, at, path, $"'{waves[i].AssetPath}' is a boss wave but not the last: the level's one boss comes out in its last wave");
            }
        }
    }
}

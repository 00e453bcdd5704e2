/*
 * Follows every loaded tower type along NextLevelTower to the end of its chain, then compares the
 * ends, and last checks each StaticData's PrefabsTower against Ids and links. The first pass fills
 * lastTypes, which the choice of the main chain depends on. Problems collect in one list, so a
 * fault in one pass does not stop the later ones.
 */
using MergeLine.Engine;
using MergeLine.Scripts;
using static MergeLine.ContentRules.CheckedContent;

namespace MergeLine.ContentRules;

/// <summary>Merging climbs NextLevelTower; the save file stores a tower by its Id, its place in PrefabsTower.</summary>
public sealed class TowerTypesChainToOneLast : IContentRule
{
    public string Rule => "tower types merge up NextLevelTower without a cycle to one last type, and PrefabsTower lists them so that entry i has Id i + 1, the buy button's type among them";

    public IEnumerable<ContentException> Check(ContentStore content)
    {
        var found = new List<ContentException>();
        var towers = content.LoadedAssetsOf<TowerSO>().ToList();
        // Maps a type to the end of its chain. A type whose chain runs into a cycle gets no entry
        // and so takes no part in comparing ends.
        var lastTypes = new Dictionary<TowerSO, TowerSO>(ReferenceEqualityComparer.Instance);
        foreach (var (tower, at) in towers)
        {
            var seen = new List<TowerSO> { tower };
            var t = tower;
            while (t.NextLevelTower is { } next)
            {
                // Any repeat must stop the walk, or it would never finish. With A → B → A and C →
                // A, only the walk from A reports: from B, A sorts earlier, and from C the
                // repeated type is not C itself.
                if (seen.Contains(next))
                {
                    // Report a cycle once, at its first member in path order.
                    if (ReferenceEquals(next, tower) && seen.All(s => string.CompareOrdinal(tower.AssetPath, s.AssetPath) <= 0))
                        found.Add(Problem(ContentProblemKind.Inconsistent, at, nameof(TowerSO.NextLevelTower),
                            "tower types merge in a circle: " + string.Join(" → ", seen.Append(next).Select(s => s.AssetPath)) + "; the last type has no NextLevelTower"));
                    // Null tells the code after the loop that this walk found no end.
                    t = null;
                    break;
                }
                seen.Add(next);
                t = next;
            }
            if (t is not null) lastTypes[tower] = t;
        }
        var ends = lastTypes.Values.Distinct(ReferenceEqualityComparer.Instance).Cast<TowerSO>().ToList();
        if (ends.Count > 1)
        {
            // The chain the buy button starts is the real one; any other end is where a link was lost.
            var bought = content.LoadedAssetsOf<StaticData>().Select(c => c.Asset.TowerPrefab).FirstOrDefault(t => t is not null && lastTypes.ContainsKey(t));
            // Without a usable bought type, the end reached by the most types wins: chains 1→2→3
            // and 4→5 give end 3 three types and end 5 two, so 5 is reported.
            var main = bought is not null ? lastTypes[bought] : ends.OrderByDescending(e => lastTypes.Values.Count(v => ReferenceEquals(v, e))).First();
            foreach (var (tower, at) in towers)
                if (ends.Contains(tower) && !ReferenceEquals(tower, main))
                    found.Add(Problem(ContentProblemKind.Inconsistent, at, nameof(TowerSO.NextLevelTower),
                        $"is not set, so '{tower.AssetPath}' is a last tower type besides '{main.AssetPath}': tower types end in one last type"));
        }

        foreach (var (config, at) in content.LoadedAssetsOf<StaticData>())
        {
            for (int i = 0; i < config.PrefabsTower.Count; i++)
            {
                var path = $"{nameof(StaticData.PrefabsTower)}[{i}]";
                var type = config.PrefabsTower[i];
                // The Id test also catches repeats: a type with Id 1 passes at entry 0 and fails
                // at entry 1.
                if (type is null) found.Add(Problem(ContentProblemKind.Empty, at, path, "is null: name a tower asset"));
                else if (type.Id != i + 1)
                    found.Add(Problem(ContentProblemKind.Inconsistent, at, path, $"'{type.AssetPath}' has Id {type.Id}, but entry {i} must have Id {i + 1}: saved towers are found by Id"));
            }
            if (config.PrefabsTower.Count == 0)
                found.Add(Problem(ContentProblemKind.Empty, at, nameof(StaticData.PrefabsTower), "lists no tower types"));
            if (config.TowerPrefab is { } bought && !config.PrefabsTower.Contains(bought))
                found.Add(Problem(ContentProblemKind.Inconsistent, at, nameof(StaticData.TowerPrefab), $"'{bought.AssetPath}' is not in {nameof(StaticData.PrefabsTower)}: a bought tower could not be saved"));
            // One link per entry is enough, because a listed successor is an entry too and has its
            // own link checked. Null entries were reported above and are skipped.
            foreach (var type in config.PrefabsTower)
                if (type?.NextLevelTower is { } next && !config.PrefabsTower.Contains(next))
                    found.Add(Problem(ContentProblemKind.Inconsistent, at, nameof(StaticData.PrefabsTower), $"'{type.AssetPath}' merges into '{next.AssetPath}', which is not listed: a merged tower could not be saved"));
        }
        return found;
    }
}

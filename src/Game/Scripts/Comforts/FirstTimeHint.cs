/*
 * Shows Panel while level 0 is being played, until a stored key marks the hint as done. Update
 * polls for a cleared wave or a merged tower, and either one sets the key, which skips the world
 * scan from then on.
 */
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>A short hint on the very first level, until the player has merged once or cleared a wave.</summary>
public sealed class FirstTimeHint : SceneScript
{
    public const string Key = "HintSeen";

    public GameObject Panel = null!;

    protected override void Update()
    {
        bool show = false;
        if (!PlayerPrefs.HasKey(Key) && Progress.CurrentLevel == 0)
        {
            var runtime = ServiceRegistry.Get<RuntimeData>();
            var box = ServiceRegistry.Get<BoxSave>();
            var world = ServiceRegistry.Get<World>();
            bool clearedAWave = box is not null && box.Data.LevelWave > 0;
            bool merged = world is not null && !world.IsDestroyed && HasMerged(world);
            if (clearedAWave || merged)
                PlayerPrefs.SetInt(Key, 1);
            else show = runtime?.GameState == GameState.Playing;
        }
        // Reached on every path, so the panel also closes when play stops or the level changes.
        if (Panel.ActiveSelf != show) Panel.SetActive(show);
    }

    private static bool HasMerged(World world)
    {
        var towers = world.GetFilter<Filter<TowerRef>>();
        // Entry 0 of the tower list has Id 1, so a higher Id counts as merged.
        for (int i = 0; i < towers.Count; i++)
            if (towers.Get1(i).value.TowerData.Id > 1) return true;
        return false;
    }
}

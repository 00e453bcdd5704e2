using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// Short hints on the very first level, until the player has merged once or cleared a wave: in the
/// menu before the first PLAY, what PLAY starts and that BUY comes with the wave; during the wave,
/// how to buy and merge.
/// </summary>
public sealed class FirstTimeHint : SceneScript
{
    public const string Key = "HintSeen";

    public GameObject Panel = null!;
    public GameObject? MenuPanel;

    protected override void Update()
    {
        bool inWave = false, inMenu = false;
        if (!PlayerPrefs.HasKey(Key) && Progress.CurrentLevel == 0)
        {
            var runtime = ServiceRegistry.Get<RuntimeData>();
            var box = ServiceRegistry.Get<BoxSave>();
            var world = ServiceRegistry.Get<World>();
            bool clearedAWave = box is not null && box.Data.LevelWave > 0;
            bool merged = world is not null && !world.IsDestroyed && HasMerged(world);
            if (clearedAWave || merged)
                PlayerPrefs.SetInt(Key, 1);
            else if (runtime is not null)
            {
                inWave = runtime.GameState == GameState.Playing;
                inMenu = runtime.GameState == GameState.Before;
            }
        }
        Show(Panel, inWave);
        if (MenuPanel is not null) Show(MenuPanel, inMenu);
    }

    private static void Show(GameObject panel, bool on)
    {
        if (panel.ActiveSelf != on) panel.SetActive(on);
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

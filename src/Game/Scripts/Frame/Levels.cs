using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The level scenes in play order. After the last one the list cycles, leaving out the first SkipLevels.</summary>
public sealed class Levels : DataAsset
{
    public List<string> Scenes = new();
    public int SkipLevels;

    public string this[int index] => Scenes[index];

    /// <summary>The scene index that a stored level plays.</summary>
    public int SceneIndexFor(int storedLevel)
    {
        int n = Scenes.Count;
        int s = SkipLevels;
        if (n == 0) throw new InvalidOperationException($"{AssetPath} lists no scenes");
        if (s < 0 || s >= n) throw new InvalidOperationException($"{AssetPath}: SkipLevels must be from 0 to {n - 1}, not {s}");
        int lvl = Math.Max(0, storedLevel);
        if (lvl >= n) lvl = ((lvl % n) % (n - s)) + s;
        return lvl;
    }

    /// <summary>Loads the scene of the stored current level, replacing the current scene.</summary>
    public static void LoadCurrent()
    {
        var staticData = ServiceRegistry.Get<StaticData>()
            ?? throw new InvalidOperationException("No StaticData is registered: the level list is unknown");
        var levels = staticData.Levels;
        int stored = Progress.CurrentLevel;
        if (stored < 0) Log.Warning($"Stored level {stored} is negative; playing the first level");
        int index;
        try { index = levels.SceneIndexFor(stored); }
        catch (InvalidOperationException e)
        {
            // No scene to go to: the run cannot go on, and the host has to say so.
            SceneManager.ReportFailure(new SceneFailure($"level {stored + 1}", e.Message, levels.AssetPath + ContentStore.AssetExt, e));
            throw;
        }
        SceneManager.LoadScene(levels.Scenes[index]);
    }

    /// <summary>Loads the active scene again by name.</summary>
    public static void RestartLevel() => SceneManager.LoadScene(SceneManager.ActiveSceneName);
}

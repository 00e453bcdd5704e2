using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The stored current level: one integer in the preference store that only grows.</summary>
public static class Progress
{
    public const string CurrentLevelKey = "CurrentLevel";

    public static int CurrentLevel
    {
        get => PlayerPrefs.GetInt(CurrentLevelKey, 0);
        set => PlayerPrefs.SetInt(CurrentLevelKey, value);
    }
}

/*
 * Passes static calls through to one PreferenceStore, which holds the keys in memory until Save
 * hands them over for writing.
 */
namespace MergeLine.Engine;

/// <summary>Facade over the current run's preference store.</summary>
public static class PlayerPrefs
{
    /// <summary>
    /// Looked up on each call, so no store is kept here between runs.
    /// </summary>
    private static PreferenceStore S => EngineRuntime.Require().Prefs;

    public static bool HasKey(string key) => S.HasKey(key);
    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    /// <summary>
    /// Removes any string under the same key, so GetString then returns its default.
    /// </summary>
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void Save() => S.Save();
}

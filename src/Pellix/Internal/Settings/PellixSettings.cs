using MergeLine.Engine;

namespace Pellix;

/// <summary>
/// The publisher package's settings (content/resources/Pellix/Settings.asset.json). The package
/// reads only <see cref="pushNotificationTime"/> and <see cref="gameGenre"/>; the keys and the app
/// id are held for the services' own use and are never logged, shown or sent by this code.
/// </summary>
public sealed class PellixSettings : DataAsset
{
    public const string ResourcePath = "Pellix/Settings";

    private static readonly string[] KeyFields =
        { nameof(gameAnalyticsIosGameKey), nameof(gameAnalyticsIosSecretKey), nameof(gameAnalyticsAndroidGameKey), nameof(gameAnalyticsAndroidSecretKey), nameof(facebookAppId) };

    public string gameAnalyticsIosGameKey = "";
    public string gameAnalyticsIosSecretKey = "";
    public string gameAnalyticsAndroidGameKey = "";
    public string gameAnalyticsAndroidSecretKey = "";
    public string facebookAppId = "";

    /// <summary>"HH:MM" on the 24-hour clock, or "skip" in any letter case to switch notifications off.</summary>
    public string pushNotificationTime = "";

    public GameGenre gameGenre = GameGenre.Hypercasual;

    /// <summary>The settings asset from the resources, or null when there is none (a broken file is logged and counts as none).</summary>
    public static PellixSettings? Load()
    {
        try
        {
            return Resources.Load<PellixSettings>(ResourcePath);
        }
        catch (ContentException e)
        {
            // A problem in a key field is reported by place only: its text may hold the key.
            bool keyField = Array.Exists(KeyFields, k => e.JsonPath.EndsWith("." + k, StringComparison.Ordinal));
            Log.Error(keyField ? $"[Pellix SDK] {e.File}: {e.JsonPath}: the value is not valid" : "[Pellix SDK] " + e.Message);
            return null;
        }
    }

    public override string ToString() => $"PellixSettings '{AssetPath}'";
}

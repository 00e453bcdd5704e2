using System.Globalization;
using MergeLine.Engine;
using MergeLine.Services;

namespace Pellix;

/// <summary>
/// Tracks the app-open event on every start and the day-1 retention event on starts 24 to 48
/// hours after the first. "LaunchDate" is written once, in the current culture's general date and
/// long time format, and read back in the same format.
/// </summary>
public sealed class OpenEventScript : SceneScript
{
    public const string LaunchDateKey = "LaunchDate";

    protected override void Start()
    {
        Attribution.TrackEvent(AdjustConstants.StartAppEventId);
        Log.Info("[Pellix SDK] App open event tracked");
        DontDestroyOnLoad(GameObject);
        CheckRetention();
    }

    private static void CheckRetention()
    {
        var text = PlayerPrefs.GetString(LaunchDateKey, "");
        if (text.Length == 0)
        {
            text = Clock.Now.ToString("G", CultureInfo.CurrentCulture);
            PlayerPrefs.SetString(LaunchDateKey, text);
        }
        var launch = DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var parsed) ? parsed : DateTime.MinValue;
        int days = (Clock.Now - launch).Days;
        if (days != 1) return;
        Attribution.TrackEvent(AdjustConstants.Retention);
        Log.Info("[Pellix SDK] Retention event tracked");
    }
}

using System.Globalization;
using MergeLine.Engine;

namespace Pellix;

/// <summary>
/// The player's device settings. The preference keys are written once, on the first start of an
/// installation (each only where it is missing); the property setters change only the values in memory. Dates use the current
/// culture's short date text, as the device shows them.
/// </summary>
public static class Settings
{
    public const string VIBRO_KEY = "vibro";
    public const string SOUND_KEY = SoundSettings.PreferenceKey;
    public const string START_GAME_STAMP = "start_game_stamp";

    // Each engine run starts from the defaults.
    private static readonly RunState<bool> Vibration = new(static () => true);
    private static readonly RunState<bool> FirstRun = new(static () => false);
    private static readonly RunState<bool> Loaded = new(static () => false);

    public static bool VibrationIsActive
    {
        get => Vibration.Value;
        set => Vibration.Value = value;
    }
    /// <summary>The game's own sound switch seen from the package: one value, never two that disagree.</summary>
    public static bool SoundIsActive
    {
        get => !SoundSettings.Muted;
        set => SoundSettings.Muted = !value;
    }

    /// <summary>True only in a run that created the settings keys.</summary>
    public static bool IsFirstRun
    {
        get => FirstRun.Value;
        set => FirstRun.Value = value;
    }

    public static bool isLoad
    {
        get => Loaded.Value;
        private set => Loaded.Value = value;
    }

    public static void Load()
    {
        isLoad = true;
        LoadPlayerSettings();
    }

    public static void LoadPlayerSettings()
    {
        bool hasVibro = PlayerPrefs.HasKey(VIBRO_KEY), hasSound = PlayerPrefs.HasKey(SOUND_KEY);
        if (hasVibro && hasSound)
        {
            VibrationIsActive = PlayerPrefs.GetInt(VIBRO_KEY) != 0;
            SoundIsActive = PlayerPrefs.GetInt(SOUND_KEY) != 0;
            return;
        }
        // A first start writes the keys that are missing; a choice the player already made (a run
        // that began at another scene leaves "sound" alone) and the first start's date are kept.
        VibrationIsActive = !hasVibro || PlayerPrefs.GetInt(VIBRO_KEY) != 0;
        SoundIsActive = !hasSound || PlayerPrefs.GetInt(SOUND_KEY) != 0;
        IsFirstRun = true;
        if (!hasVibro) PlayerPrefs.SetInt(VIBRO_KEY, 1);
        if (!hasSound) PlayerPrefs.SetInt(SOUND_KEY, 1);
        if (!PlayerPrefs.HasKey(START_GAME_STAMP))
            PlayerPrefs.SetString(START_GAME_STAMP, Clock.Now.ToString("d", CultureInfo.CurrentCulture));
    }

    /// <summary>The date of the first start, or <see cref="DateTime.MinValue"/> when it is missing or does not read back.</summary>
    public static DateTime GetStartGameDate()
    {
        var text = PlayerPrefs.GetString(START_GAME_STAMP, "");
        return DateTime.TryParse(text, CultureInfo.CurrentCulture, DateTimeStyles.None, out var date) ? date : DateTime.MinValue;
    }
}

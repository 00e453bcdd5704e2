using System.Globalization;

namespace MergeLine.Engine;

/// <summary>
/// The player's sound settings for the current run: the one switch (off mutes everything, music
/// too) and three volumes, master, music and effects, each 0 to 1. The switch is the preference
/// "sound" (1 on, 0 off); the volumes are "MasterVolume", "MusicVolume" and "EffectsVolume", whole
/// percentages 0 to 100. A stored volume out of range gives way to full volume, with one warning.
/// </summary>
public static class SoundSettings
{
    /// <summary>The one preference that keeps the switch across runs: integer 1 = sound on, 0 = off.</summary>
    public const string PreferenceKey = "sound";
    public const string MasterKey = "MasterVolume";
    public const string MusicKey = "MusicVolume";
    public const string EffectsKey = "EffectsVolume";

    /// <summary>The stored choice (on when never chosen).</summary>
    public static bool StoredOn => PlayerPrefs.GetInt(PreferenceKey, 1) != 0;

    // Each run (a new test, a restart) starts unmuted and reads the volumes once.
    private static readonly RunState<bool> MutedState = new(static () => false);
    private static readonly RunState<float[]> VolumeState = new(static () => [Stored(MasterKey), Stored(MusicKey), Stored(EffectsKey)]);

    public static bool Muted
    {
        get => MutedState.Value;
        set => MutedState.Value = value;
    }

    public static bool IsMuted(EngineRuntime rt) => MutedState.Get(rt);

    /// <summary>The player turns sound on or off: applied at once and kept in the one preference.</summary>
    public static void SetOn(bool on)
    {
        PlayerPrefs.SetInt(PreferenceKey, on ? 1 : 0);
        Muted = !on;
    }

    public static float MasterVolume
    {
        get => VolumeState.Value[0];
        set => Set(0, MasterKey, value);
    }

    public static float MusicVolume
    {
        get => VolumeState.Value[1];
        set => Set(1, MusicKey, value);
    }

    public static float EffectsVolume
    {
        get => VolumeState.Value[2];
        set => Set(2, EffectsKey, value);
    }

    /// <summary>What an effect of the given volume is played at: master, effects and the switch applied.</summary>
    public static float EffectLevel(EngineRuntime rt, float volume)
    {
        if (MutedState.Get(rt)) return 0f;
        var v = VolumeState.Get(rt);
        return volume * v[0] * v[2];
    }

    /// <summary>What a music track of the given level is played at.</summary>
    public static float MusicLevel(EngineRuntime rt, float level)
    {
        if (MutedState.Get(rt)) return 0f;
        var v = VolumeState.Get(rt);
        return level * v[0] * v[1];
    }

    // Applied at once and kept: whole percentages, the way the preference holds them.
    private static void Set(int index, string key, float value)
    {
        value = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
        int percent = (int)MathF.Round(value * 100f);
        VolumeState.Value[index] = percent / 100f;
        PlayerPrefs.SetInt(key, percent);
    }

    private static float Stored(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return 1f;
        int percent = PlayerPrefs.GetInt(key, -1);
        if (percent is >= 0 and <= 100) return percent / 100f;
        var text = PlayerPrefs.GetString(key, "");
        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Preference {0} {1} is not a volume from 0 to 100; using 100", key, text.Length > 0 ? "'" + Excerpt.Of(text, 40) + "'" : percent.ToString(CultureInfo.InvariantCulture)));
        return 1f;
    }
}

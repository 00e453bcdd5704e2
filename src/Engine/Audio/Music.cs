namespace MergeLine.Engine;

/// <summary>
/// The run's music: one track at a time, the one before fading out while the new one fades in.
/// Scripts say what should play; the audio device streams it, paused while the game is paused,
/// at the track's level under the player's music volume (nothing while sound is off).
/// </summary>
public sealed class MusicPlayer
{
    private readonly EngineRuntime _rt;
    private float _appliedLevel = -1f;
    private bool _appliedPause;

    internal MusicPlayer(EngineRuntime rt) => _rt = rt;

    /// <summary>The track asked for last; null when none plays.</summary>
    public MusicTrack? Current { get; private set; }

    /// <summary>Crossfades to the track over <paramref name="fadeSeconds"/>; the same track again keeps playing as it is.</summary>
    public void Play(MusicTrack? track, float fadeSeconds)
    {
        if (ReferenceEquals(track, Current)) return;
        Current = track;
        fadeSeconds = float.IsFinite(fadeSeconds) ? Math.Max(0f, fadeSeconds) : 0f;
        _rt.Audio.PlayMusic(track, fadeSeconds);
        _appliedLevel = -1f;
        Apply(paused: _appliedPause);
    }

    /// <summary>Once a frame (and when the game pauses or resumes): the level and the pause reach the device.</summary>
    public void Apply(bool paused)
    {
        float level = Current is null ? 0f : SoundSettings.MusicLevel(_rt, Current.Volume);
        if (level != _appliedLevel)
        {
            _appliedLevel = level;
            _rt.Audio.SetMusicLevel(level);
        }
        if (paused != _appliedPause)
        {
            _appliedPause = paused;
            _rt.Audio.PauseMusic(paused);
        }
    }
}

/// <summary>Facade over the current run's music.</summary>
public static class Music
{
    private static MusicPlayer P => EngineRuntime.Require().Music;

    public static MusicTrack? Current => P.Current;

    public static void Play(MusicTrack? track, float fadeSeconds = 1f) => P.Play(track, fadeSeconds);

    public static void Stop(float fadeSeconds = 1f) => P.Play(null, fadeSeconds);
}

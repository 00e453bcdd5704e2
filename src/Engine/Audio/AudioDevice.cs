namespace MergeLine.Engine;

/// <summary>
/// Where sounds go. The desktop backend plays them; a run without one drops them, and the test
/// host's device records them.
/// </summary>
public interface IAudioDevice : IDisposable
{
    void Play(AudioClip clip, float volume);

    /// <summary>Streams the track (null: silence), the one before fading out over the same time as this one fades in.</summary>
    void PlayMusic(MusicTrack? track, float fadeSeconds);

    /// <summary>The level the current track plays at, 0 to 1 (its own level, the music volume, the switch).</summary>
    void SetMusicLevel(float level);

    void PauseMusic(bool paused);

    /// <summary>Once a frame on the main loop, with the real time since the last: streams are fed and fades move on.</summary>
    void Update(float realDeltaSeconds);
}

/// <summary>Plays nothing and keeps nothing: a headless run or a window without sound may go on for hours.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public void Play(AudioClip clip, float volume) { }

    public void PlayMusic(MusicTrack? track, float fadeSeconds) { }

    public void SetMusicLevel(float level) { }

    public void PauseMusic(bool paused) { }

    public void Update(float realDeltaSeconds) { }

    public void Dispose() { }
}

/// <summary>Records every play, for tests to look at.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<(AudioClip clip, float volume)> _played = new();
    public IReadOnlyList<(AudioClip clip, float volume)> Played => _played;
    public void Play(AudioClip clip, float volume) => _played.Add((clip, volume));

    /// <summary>Every change of music, oldest first: the track (null for silence) and its fade.</summary>
    public IReadOnlyList<(MusicTrack? track, float fade)> Music => _music;
    private readonly List<(MusicTrack? track, float fade)> _music = new();

    public float MusicLevel { get; private set; }
    public bool MusicPaused { get; private set; }

    public void PlayMusic(MusicTrack? track, float fadeSeconds) => _music.Add((track, fadeSeconds));

    public void SetMusicLevel(float level) => MusicLevel = level;

    public void PauseMusic(bool paused) => MusicPaused = paused;

    public void Update(float realDeltaSeconds) { }

    /// <summary>Forgets the plays recorded so far (a test's second half).</summary>
    public void Clear()
    {
        _played.Clear();
        _music.Clear();
    }

    public void Dispose() { }
}

using MergeLine.Engine;
using Raylib_cs;
using Music = Raylib_cs.Music;

namespace MergeLine.Desktop;

/// <summary>
/// Plays the engine's clips through raylib. Each clip gets a few voices (aliases sharing one
/// buffer), so quick repeats of a shot overlap instead of cutting each other off. Music is
/// streamed from its file: the new track fades in while the one before fades out.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, ClipVoices> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Music> _streams = new(StringComparer.Ordinal);
    private bool _disposed;
    // The track fading in (or playing) and the one fading out, with how far each fade has come (0 to 1).
    private Music? _current, _leaving;
    private string? _currentPath, _leavingPath;
    private float _fadeSeconds, _inProgress = 1f, _outProgress = 1f;
    private float _level;
    private bool _musicPaused;

    public RaylibAudioDevice()
    {
        AlsaErrors.Silence();
        // Without a device the game logs one line of its own; raylib's warning would be a second.
        RaylibLog.WithoutWarnings(Raylib.InitAudioDevice);
        IsAvailable = Raylib.IsAudioDeviceReady();
        // Without a device raylib leaves nothing to close.
        if (!IsAvailable) _disposed = true;
    }

    public bool IsAvailable { get; }

    public void Play(AudioClip clip, float volume)
    {
        if (!IsAvailable || _disposed || clip.Samples.Length == 0) return;
        if (!_voices.TryGetValue(clip, out var voices))
        {
            voices = Load(clip);
            _voices.Add(clip, voices);
        }
        if (voices.Sounds.Length == 0) return;
        var sound = voices.Next();
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(sound);
    }

    public void PlayMusic(MusicTrack? track, float fadeSeconds)
    {
        if (!IsAvailable || _disposed) return;
        if (_leaving is { } gone) Raylib.StopMusicStream(gone);
        _leaving = _current;
        _leavingPath = _currentPath;
        _outProgress = _leaving is null ? 1f : 0f;
        _current = track is null ? null : Stream(track);
        _currentPath = _current is null ? null : track!.FullPath;
        // The track coming back while it fades out is one stream: it simply fades in again.
        if (_currentPath is not null && _currentPath == _leavingPath)
        {
            _leaving = null;
            _leavingPath = null;
        }
        _inProgress = 0f;
        _fadeSeconds = fadeSeconds;
        if (_current is { } next)
        {
            Raylib.SetMusicVolume(next, 0f);
            Raylib.PlayMusicStream(next);
            if (_musicPaused) Raylib.PauseMusicStream(next);
        }
        Levels();
    }

    public void SetMusicLevel(float level)
    {
        _level = Math.Clamp(level, 0f, 1f);
        Levels();
    }

    public void PauseMusic(bool paused)
    {
        if (!IsAvailable || _disposed || paused == _musicPaused) return;
        _musicPaused = paused;
        foreach (var m in new[] { _current, _leaving })
        {
            if (m is not { } music) continue;
            if (paused) Raylib.PauseMusicStream(music);
            else Raylib.ResumeMusicStream(music);
        }
    }

    public void Update(float realDeltaSeconds)
    {
        if (!IsAvailable || _disposed) return;
        if (!_musicPaused && realDeltaSeconds > 0f)
        {
            float step = _fadeSeconds > 0f ? realDeltaSeconds / _fadeSeconds : 1f;
            _inProgress = Math.Min(1f, _inProgress + step);
            _outProgress = Math.Min(1f, _outProgress + step);
        }
        if (_leaving is { } leaving && _outProgress >= 1f)
        {
            Raylib.StopMusicStream(leaving);
            _leaving = null;
            _leavingPath = null;
        }
        Levels();
        if (_current is { } current) Raylib.UpdateMusicStream(current);
        if (_leaving is { } fading) Raylib.UpdateMusicStream(fading);
    }

    // Equal-power fades, so the crossfade does not dip in loudness halfway.
    private void Levels()
    {
        if (_current is { } current) Raylib.SetMusicVolume(current, _level * MathF.Sin(_inProgress * MathF.PI / 2f));
        if (_leaving is { } leaving) Raylib.SetMusicVolume(leaving, _level * MathF.Cos(_outProgress * MathF.PI / 2f));
    }

    // Each file is opened once and kept: the game switches among a handful of tracks.
    private Music? Stream(MusicTrack track)
    {
        if (track.FullPath.Length == 0) return null;
        if (!_streams.TryGetValue(track.FullPath, out var music))
        {
            music = Raylib.LoadMusicStream(track.FullPath);
            if (!Raylib.IsMusicValid(music)) return null;
            _streams.Add(track.FullPath, music);
        }
        music.Looping = track.Loop;
        _streams[track.FullPath] = music;
        Raylib.SeekMusicStream(music, 0f);
        return music;
    }

    private static ClipVoices Load(AudioClip clip)
    {
        int channels = Math.Clamp(clip.Channels, 1, 2);
        var pcm = new short[clip.Samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        Sound main;
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)(pcm.Length / channels), // frames, despite the name (raylib 5.5 frameCount)
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = (uint)channels,
                Data = data,
            };
            // LoadSoundFromWave copies the samples into the device's own buffer.
            main = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(main)) return new ClipVoices([]);
        var sounds = new Sound[VoicesPerClip];
        sounds[0] = main;
        for (int i = 1; i < sounds.Length; i++) sounds[i] = Raylib.LoadSoundAlias(main);
        return new ClipVoices(sounds);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.Values)
        {
            for (int i = v.Sounds.Length - 1; i >= 1; i--) Raylib.UnloadSoundAlias(v.Sounds[i]);
            if (v.Sounds.Length > 0) Raylib.UnloadSound(v.Sounds[0]);
        }
        _voices.Clear();
        foreach (var music in _streams.Values) Raylib.UnloadMusicStream(music);
        _streams.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class ClipVoices(Sound[] sounds)
    {
        private int _next;
        public Sound[] Sounds { get; } = sounds;

        /// <summary>A voice that is free, else the one started longest ago.</summary>
        public Sound Next()
        {
            for (int i = 0; i < Sounds.Length; i++)
            {
                int k = (_next + i) % Sounds.Length;
                if (!Raylib.IsSoundPlaying(Sounds[k]))
                {
                    _next = (k + 1) % Sounds.Length;
                    return Sounds[k];
                }
            }
            var oldest = Sounds[_next];
            _next = (_next + 1) % Sounds.Length;
            return oldest;
        }
    }
}

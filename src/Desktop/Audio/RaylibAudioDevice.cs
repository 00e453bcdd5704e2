using MergeLine.Engine;
using Raylib_cs;

namespace MergeLine.Desktop;

/// <summary>
/// Plays the engine's clips through raylib. Each clip gets a few voices (aliases sharing one
/// buffer), so quick repeats of a shot overlap instead of cutting each other off.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private const int VoicesPerClip = 4;

    private readonly Dictionary<AudioClip, ClipVoices> _voices = new(ReferenceEqualityComparer.Instance);
    private bool _disposed;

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

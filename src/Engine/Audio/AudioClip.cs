namespace MergeLine.Engine;

/// <summary>A sound: mono or stereo float samples, from a WAV file or a tone described in content.</summary>
public sealed class AudioClip
{
    public const string ToneExt = ".tone.json";

    // Far beyond any sound effect; a bigger file is a mistake, not a sound to hold in memory.
    private const long MaxFileBytes = 64L * 1024 * 1024;

    private float[]? _samples;
    private readonly Func<float[]>? _render;
    private readonly int _sampleCount;

    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _samples = samples;
        _sampleCount = samples.Length;
    }

    /// <summary>
    /// A clip whose <paramref name="sampleCount"/> samples are made the first time they are read: a
    /// synthesised tone costs its rendering only once it is played (a headless run plays none; the
    /// 18 tones of the first scene took 10 ms of every start).
    /// </summary>
    internal AudioClip(string name, int sampleRate, int channels, int sampleCount, Func<float[]> render)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        _render = render;
        _sampleCount = sampleCount;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }

    /// <summary>Interleaved samples from -1 to 1 (left, right, left, ... for stereo).</summary>
    public float[] Samples => _samples ?? LazyInitializer.EnsureInitialized(ref _samples, () =>
    {
        var made = _render!();
        if (made.Length != _sampleCount) throw new InvalidOperationException($"{Name}: rendered {made.Length} samples, not the {_sampleCount} its length promised");
        return made;
    });

    /// <summary>Seconds.</summary>
    public float Length => _sampleCount / (float)Math.Max(1, SampleRate * Channels);

    /// <summary>PCM 8/16/24/32-bit or IEEE float WAV, mono or stereo; InvalidDataException says what is wrong with a bad file.</summary>
    internal static AudioClip LoadWav(string fullPath, string name)
    {
        var info = new FileInfo(fullPath);
        if (info.Exists && info.Length > MaxFileBytes)
            throw new InvalidDataException($"is {info.Length / (1024 * 1024)} MB, too large for a sound (at most {MaxFileBytes / (1024 * 1024)} MB)");
        return WavReader.Read(RegularFile.ReadAllBytes(fullPath, maxBytes: MaxFileBytes), name);
    }

    /// <summary>A *.tone.json file, read and checked now and synthesised when first played (see src/Engine/Audio/README.md).</summary>
    internal static AudioClip LoadTone(string fullPath, string name) => ToneSynth.Load(RegularFile.ReadAllText(fullPath, maxBytes: MaxFileBytes), name);

    public override string ToString() => $"AudioClip '{Name}' ({Length:0.###} s)";
}

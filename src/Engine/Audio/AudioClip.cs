namespace MergeLine.Engine;

/// <summary>A sound: mono or stereo float samples, from a WAV file or a tone described in content.</summary>
public sealed class AudioClip
{
    public const string ToneExt = ".tone.json";

    public AudioClip(string name, int sampleRate, int channels, float[] samples)
    {
        Name = name;
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public string Name { get; }
    public int SampleRate { get; }
    public int Channels { get; }
    public float[] Samples { get; }
    public float Length => Samples.Length / (float)Math.Max(1, SampleRate * Channels);

    internal static AudioClip LoadWav(string fullPath, string name) => throw new NotImplementedException(fullPath + name);
    internal static AudioClip LoadTone(string fullPath, string name) => throw new NotImplementedException(fullPath + name);
}

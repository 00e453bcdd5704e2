/*
 * Checks how AudioClip turns WAV files and JSON tone descriptions into float samples, and what it
 * says when a file is broken. The loaders read from a path, so each case is first written into a
 * scratch content folder that is disposed after the test. Good files are judged by length,
 * channels and sample values or peak. Bad files must throw InvalidDataException with a telling
 * message, which ContentStore passes on as a ContentException that names the file.
 */
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Audio;

public class AudioClipTests : IDisposable
{
    private readonly ScratchContent _content = new();

    public void Dispose() => _content.Dispose();

    private AudioClip LoadWav(byte[] bytes)
    {
        var path = Path.Combine(_content.Root, "sounds", "t.wav");
        // The folder has to exist before the write. The file name is fixed, and writing replaces
        // whatever was there.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return AudioClip.LoadWav(path, "sounds/t");
    }

    /// <summary>
    /// Integer samples are divided by half their range: in 16 bits, 16384 / 32768 = 0.5 and -32768
    /// gives -1, while 32767 stays just below 1. Samples of 8 bits are unsigned around 128, so 192
    /// gives (192 - 128) / 128 = 0.5. Float samples are taken as they are but limited to full
    /// scale, so 2 becomes 1.
    /// </summary>
    public static TheoryData<string, byte[], int, int, float[]> Wavs => new()
    {
        { "16-bit mono", WavFile.Build(1, 1, 22050, 16, WavFile.Pcm16(0, 16384, -32768, 32767)), 22050, 1, new[] { 0f, 0.5f, -1f, 32767f / 32768f } },
        { "8-bit stereo", WavFile.Build(1, 2, 11025, 8, new byte[] { 128, 192, 0, 255 }), 11025, 2, new[] { 0f, 0.5f, -1f, 127f / 128f } },
        { "float32 mono", WavFile.Build(3, 1, 44100, 32, WavFile.Float32(0.25f, -0.75f, 2f)), 44100, 1, new[] { 0.25f, -0.75f, 1f } },
        { "24-bit mono", WavFile.Build(1, 1, 48000, 24, WavFile.Pcm24(0x400000, -0x800000)), 48000, 1, new[] { 0.5f, -1f } },
        { "32-bit stereo", WavFile.Build(1, 2, 8000, 32, WavFile.Pcm32(int.MinValue, 0x40000000)), 8000, 2, new[] { -1f, 0.5f } },
        { "extensible float", WavFile.Build(3, 1, 22050, 32, WavFile.Float32(0.5f), extensible: true), 22050, 1, new[] { 0.5f } },
        { "odd chunk first", WavFile.Build(1, 1, 22050, 16, WavFile.Pcm16(16384), junkChunk: true), 22050, 1, new[] { 0.5f } },
    };

    [Theory]
    [MemberData(nameof(Wavs))]
    public void WavFilesLoadAsFloatSamples(string kind, byte[] file, int rate, int channels, float[] expected)
    {
        var clip = LoadWav(file);
        Assert.Equal(rate, clip.SampleRate);
        Assert.Equal(channels, clip.Channels);
        Assert.Equal(expected.Length, clip.Samples.Length);
        for (int i = 0; i < expected.Length; i++) Assert.True(MathF.Abs(expected[i] - clip.Samples[i]) < 1e-6f, $"{kind}: sample {i} is {clip.Samples[i]}, expected {expected[i]}");
        // Samples counts the values of all channels together, so the length divides by rate times
        // channels. The 8-bit stereo case has four values, which is two moments at 11025 per
        // second.
        Assert.Equal(expected.Length / (float)(rate * channels), clip.Length, 6);
    }

    public static TheoryData<string, byte[], string> BadWavs()
    {
        // The cuts below follow the plain layout: 12 bytes of file header, a format chunk up to
        // byte 36, then the data chunk. So 12 bytes hold no format chunk, 30 end inside it, and 36
        // end right after it. Dropping the last 5 bytes leaves less data than the chunk announces.
        var good = WavFile.Build(1, 1, 22050, 16, WavFile.Pcm16(1, 2, 3, 4, 5, 6, 7, 8));
        var wrongAlign = (byte[])good.Clone();
        // Byte 32 is the low byte of the block size. One channel of 16 bits needs 2, so 3
        // contradicts the other fields.
        wrongAlign[32] = 3;
        return new()
        {
            { "empty", Array.Empty<byte>(), "not a WAV file" },
            { "text", "hello, this is not audio at all"u8.ToArray(), "not a WAV file" },
            { "cut in the data", good[..^5], "truncated" },
            { "cut in the format", good[..30], "format chunk" },
            { "header only", good[..12], "no format chunk" },
            { "no data chunk", good[..36], "no data chunk" },
            { "adpcm", WavFile.Build(2, 1, 22050, 4, new byte[8]), "not supported" },
            { "12-bit", WavFile.Build(1, 1, 22050, 12, new byte[8]), "not supported" },
            { "six channels", WavFile.Build(1, 6, 22050, 16, new byte[24]), "channels" },
            { "zero rate", WavFile.Build(1, 1, 0, 16, new byte[8]), "sample rate" },
            { "block size lies", wrongAlign, "block size" },
        };
    }

    [Theory]
    [MemberData(nameof(BadWavs))]
    public void BrokenWavFilesGiveAClearError(string kind, byte[] file, string expected)
    {
        var e = Assert.Throws<InvalidDataException>(() => LoadWav(file));
        // The message is checked as well as the type, since each kind of damage must be told
        // apart. The case name is added so that a failure shows which row it was.
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{kind}: '{e.Message}' does not mention '{expected}'");
    }

    [Fact]
    public void BrokenSoundInContentNamesTheFile()
    {
        _content.Write("sounds/broken.wav", "garbage");
        var store = new ContentStore(_content.Root);
        // The clip is asked for without an ending, but the error gives the full relative file
        // name, so an author can find it.
        var e = Assert.Throws<ContentException>(() => store.LoadClip("sounds/broken"));
        Assert.Equal("sounds/broken.wav", e.File);
        Assert.Contains("not a WAV file", e.Problem);
    }

    /// <summary>
    /// The largest distance from zero, on either side of the wave.
    /// </summary>
    private static float Peak(AudioClip clip) => clip.Samples.Max(MathF.Abs);

    /// <summary>
    /// In the third row the length is the end of the last part, 0.15 + 0.1 = 0.25. The parts do not
    /// overlap, so their peaks do not add up, and the overall volume scales each: 0.8 * 0.5 = 0.4.
    /// </summary>
    [Theory]
    [InlineData("""{ "wave": "sine", "frequency": 440, "duration": 0.2, "volume": 0.5 }""", 0.2f, 0.5f)]
    [InlineData("""{ "wave": "triangle", "frequency": 300, "duration": 0.1, "volume": 0.3, "attack": 0.01, "release": 0.02 }""", 0.1f, 0.3f)]
    [InlineData("""{ "volume": 0.5, "parts": [ { "frequency": 500, "duration": 0.1, "volume": 0.8 }, { "frequency": 750, "start": 0.15, "duration": 0.1, "volume": 0.8 } ] }""", 0.25f, 0.4f)]
    [InlineData("""{ "sampleRate": 11025, "wave": "square", "frequency": 200, "endFrequency": 100, "duration": 0.3, "volume": 0.25 }""", 0.3f, 0.25f)]
    public void ToneHasItsLengthAndPeak(string json, float length, float peak)
    {
        _content.Write("sounds/t.tone.json", json);
        var clip = AudioClip.LoadTone(Path.Combine(_content.Root, "sounds/t.tone.json"), "sounds/t");
        Assert.Equal(1, clip.Channels);
        Assert.Equal(length, clip.Length, 3);
        // Square waves overshoot slightly where the edges are rounded off.
        Assert.InRange(Peak(clip), peak * 0.95f, peak * 1.1f);
        // Only the triangle row sets an attack and a release, so the other rows show that edges
        // are soft by default too.
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.05f && MathF.Abs(clip.Samples[^1]) < 0.05f, "a tone starts and ends softly");
    }

    [Fact]
    public void LayersThatAddUpPastFullScaleAreScaledDownNotClipped()
    {
        _content.Write("sounds/t.tone.json", """
            { "parts": [ { "frequency": 220, "duration": 0.2, "volume": 1, "attack": 0, "release": 0 },
                         { "frequency": 220, "duration": 0.2, "volume": 1, "attack": 0, "release": 0 } ] }
            """);
        var clip = AudioClip.LoadTone(Path.Combine(_content.Root, "sounds/t.tone.json"), "t");
        // Two equal waves in step add up to a peak near 2. Clipping would leave the peak at 1, so
        // a peak below 0.96 shows that the whole sum was scaled.
        Assert.InRange(Peak(clip), 0.9f, 0.96f);
    }

    [Fact]
    public void PartStartingLaterLeavesSilenceBeforeIt()
    {
        _content.Write("sounds/t.tone.json", """{ "parts": [ { "frequency": 400, "start": 0.1, "duration": 0.1 } ] }""");
        var clip = AudioClip.LoadTone(Path.Combine(_content.Root, "sounds/t.tone.json"), "t");
        Assert.Equal(0.2f, clip.Length, 3);
        // A tenth of the sample rate is the 0.1 s before the part starts, and it must be exactly
        // zero. The peak check then makes sure that the part itself can be heard.
        Assert.All(clip.Samples[..(clip.SampleRate / 10)], s => Assert.Equal(0f, s));
        Assert.True(Peak(clip) > 0.4f);
    }

    [Fact]
    public void NoiseIsTheSameOnEveryLoad()
    {
        _content.Write("sounds/t.tone.json", """{ "wave": "noise", "frequency": 3000, "duration": 0.1, "lowpass": 2000 }""");
        var path = Path.Combine(_content.Root, "sounds/t.tone.json");
        // The two loads are compared sample by sample, so the noise has to come from a repeatable
        // sequence and not from a new random seed.
        Assert.Equal(AudioClip.LoadTone(path, "t").Samples, AudioClip.LoadTone(path, "t").Samples);
    }

    /// <summary>
    /// A message begins with the path of the setting, with parts counted from zero, so parts[1] is
    /// the second. Unknown settings are errors, which brings typing mistakes to light. A duration
    /// beside "parts" is refused even when the list is empty, and text that is not JSON ends in the
    /// same exception type.
    /// </summary>
    [Theory]
    [InlineData("""{ "wave": "sinus", "duration": 0.1 }""", "wave: 'sinus' is not one of sine")]
    [InlineData("""{ "wave": "sine" }""", "duration: every part needs a duration")]
    [InlineData("""{ "duration": 0.1, "volum": 0.5 }""", "volum: unknown setting")]
    [InlineData("""{ "parts": [ { "duration": 0.1 }, { "duration": -1 } ] }""", "parts[1].duration: -1 is outside")]
    [InlineData("""{ "parts": [ { "duration": 0.1, "pitch": 2 } ] }""", "parts[0].pitch: unknown part setting")]
    [InlineData("""{ "parts": [], "duration": 0.1 }""", "duration: with \"parts\"")]
    [InlineData("""{ "duration": 60 }""", "duration: 60 is outside")]
    [InlineData("""{ "duration": "long" }""", "duration: expected a number")]
    [InlineData("""{ "duration": 0.1, """, "not valid JSON")]
    public void BrokenToneFilesSayWhatIsWrong(string json, string expected)
    {
        _content.Write("sounds/t.tone.json", json);
        var e = Assert.Throws<InvalidDataException>(() => AudioClip.LoadTone(Path.Combine(_content.Root, "sounds/t.tone.json"), "t"));
        Assert.Contains(expected, e.Message);
    }
}

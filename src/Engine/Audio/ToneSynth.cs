/*
 * Turns the JSON text of a tone into a mono AudioClip. Load parses and checks the text, builds
 * Part records and gives the clip a sample count with a callback into Render. Render adds the
 * parts into one buffer through RenderPart, then scales the buffer so that its peak stays within
 * Headroom. Number checks the range of each numeric setting given, so the rendering code divides
 * by frequency and duration without testing them for zero.
 */
using System.Globalization;
using System.Text.Json;

namespace MergeLine.Engine;

/// <summary>
/// Synthesises a *.tone.json file into a mono clip: one or more parts (a waveform with a pitch
/// glide, a soft envelope and an optional low-pass), mixed and kept below full scale.
/// See src/Engine/Audio/README.md for the format.
/// </summary>
internal static class ToneSynth
{
    public const int DefaultSampleRate = 22050;
    private const float MaxSeconds = 10f;
    private const int MaxParts = 32;
    private const float Headroom = 0.95f;

    private static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// "volume" stands in both lists: it is the master level of a layered tone but the part's own
    /// in a one-part tone. Load tests this list first, so the key passes in either form.
    /// </summary>
    private static readonly string[] TopKeys = { "sampleRate", "volume", "parts" };
    private static readonly string[] PartKeys =
        { "wave", "frequency", "endFrequency", "start", "duration", "volume", "attack", "decay", "release", "lowpass" };

    internal enum Wave { Sine, Square, Triangle, Saw, Noise }

    /// <summary>
    /// Frequencies are in hertz and times in seconds, Start counting from the beginning of the
    /// tone. A Decay or Lowpass of 0 turns that stage off.
    /// </summary>
    internal sealed record Part(Wave Wave, float Frequency, float EndFrequency, float Start, float Duration,
        float Volume, float Attack, float Decay, float Release, float Lowpass);

    public static AudioClip Load(string text, string name)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, Options); }
        catch (JsonException e)
        {
            throw new InvalidDataException($"is not valid JSON (line {(e.LineNumber ?? 0) + 1}): {e.Message.Split(". ")[0]}", e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("a tone file is a JSON object");
            bool layered = root.TryGetProperty("parts", out var partsEl);
            foreach (var p in root.EnumerateObject())
            {
                if (Array.IndexOf(TopKeys, p.Name) >= 0) continue;
                if (Array.IndexOf(PartKeys, p.Name) >= 0)
                {
                    if (layered) throw new InvalidDataException($"{p.Name}: with \"parts\", part settings go inside each part");
                    continue;
                }
                throw new InvalidDataException($"{p.Name}: unknown setting (expected {string.Join(", ", TopKeys.Concat(PartKeys))})");
            }
            int rate = (int)Number(root, "sampleRate", "", DefaultSampleRate, 8000, 48000);
            // In the one-part form "volume" is the part's own, so it must not count twice.
            float master = layered ? Number(root, "volume", "", 1f, 0f, 1f) : 1f;
            var parts = new List<Part>();
            if (layered)
            {
                if (partsEl.ValueKind != JsonValueKind.Array || partsEl.GetArrayLength() == 0)
                    throw new InvalidDataException("parts: must be a list of one or more parts");
                if (partsEl.GetArrayLength() > MaxParts) throw new InvalidDataException($"parts: at most {MaxParts} parts");
                int i = 0;
                foreach (var el in partsEl.EnumerateArray())
                {
                    string where = $"parts[{i++}].";
                    if (el.ValueKind != JsonValueKind.Object) throw new InvalidDataException(where[..^1] + ": a part is a JSON object");
                    foreach (var p in el.EnumerateObject())
                        if (Array.IndexOf(PartKeys, p.Name) < 0)
                            throw new InvalidDataException($"{where}{p.Name}: unknown part setting (expected {string.Join(", ", PartKeys)})");
                    parts.Add(ReadPart(el, where, rate));
                }
            }
            else parts.Add(ReadPart(root, "", rate));
            // The parts are values copied out of the document, so the callback can run after the
            // document is disposed. Render sizes its buffer with the same SampleCount, so it
            // matches the length given here.
            return new AudioClip(name, rate, 1, SampleCount(parts, rate), () => Render(parts, rate, master));
        }
    }

    private static Part ReadPart(JsonElement el, string where, int rate)
    {
        var wave = Wave.Sine;
        if (el.TryGetProperty("wave", out var w))
        {
            var text = w.ValueKind == JsonValueKind.String ? w.GetString()! : "";
            wave = text switch
            {
                "sine" => Wave.Sine,
                "square" => Wave.Square,
                "triangle" => Wave.Triangle,
                "saw" => Wave.Saw,
                "noise" => Wave.Noise,
                _ => throw new InvalidDataException($"{where}wave: {(w.ValueKind == JsonValueKind.String ? $"'{text}'" : w.GetRawText())} is not one of sine, square, triangle, saw, noise"),
            };
        }
        float nyquist = rate / 2f;
        // A pitch above half the sample rate would fold back to a false lower one. For noise,
        // frequency is how often a random value is drawn, so it may reach the rate itself: one
        // value per sample.
        float frequency = Number(el, "frequency", where, 440f, 1f, wave == Wave.Noise ? rate : nyquist);
        float end = Number(el, "endFrequency", where, frequency, 1f, wave == Wave.Noise ? rate : nyquist);
        float start = Number(el, "start", where, 0f, 0f, MaxSeconds);
        if (!el.TryGetProperty("duration", out _)) throw new InvalidDataException($"{where}duration: every part needs a duration in seconds");
        float duration = Number(el, "duration", where, 0f, 0.001f, MaxSeconds);
        if (start + duration > MaxSeconds) throw new InvalidDataException($"{where}start + duration: a tone lasts at most {MaxSeconds} seconds");
        return new Part(wave, frequency, end, start, duration,
            Number(el, "volume", where, 0.5f, 0f, 1f),
            Number(el, "attack", where, 0.005f, 0f, MaxSeconds),
            Number(el, "decay", where, 0f, 0f, 60f),
            Number(el, "release", where, 0.05f, 0f, MaxSeconds),
            Number(el, "lowpass", where, 0f, 0f, nyquist));
    }

    private static float Number(JsonElement el, string key, string where, float fallback, float min, float max)
    {
        // An absent key gives the fallback unchecked; a key set to null is present, and is refused
        // as not a number.
        if (!el.TryGetProperty(key, out var v)) return fallback;
        if (v.ValueKind != JsonValueKind.Number) throw new InvalidDataException($"{where}{key}: expected a number, found {v.GetRawText()}");
        double d = v.GetDouble();
        if (d < min || d > max)
            throw new InvalidDataException($"{where}{key}: {d.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return (float)d;
    }

    private static int SampleCount(IReadOnlyList<Part> parts, int rate)
    {
        int total = 0;
        // Parts may overlap, so the latest end counts, not the sum: 0 + 0.2 s and 0.1 + 0.3 s at
        // 22050 Hz give 8820 samples.
        foreach (var p in parts) total = Math.Max(total, (int)MathF.Round((p.Start + p.Duration) * rate));
        return total;
    }

    internal static float[] Render(IReadOnlyList<Part> parts, int rate, float master)
    {
        var mix = new float[SampleCount(parts, rate)];
        // The index goes into the seed so that two noise parts differ instead of adding up as one
        // louder copy.
        for (int i = 0; i < parts.Count; i++) RenderPart(parts[i], rate, mix, seed: 0x9E3779B9u ^ (uint)(i * 7919 + 1));

        // The peak is measured with the master applied. If the mix reaches 3.8 and master is 0.5,
        // peak is 1.9 and gain 0.5 * 0.95 / 1.9 = 0.25, which brings 3.8 down to 0.95.
        float peak = 0f;
        foreach (var s in mix) peak = MathF.Max(peak, MathF.Abs(s * master));
        // Layered parts may add up past full scale; scale the whole tone down rather than clip it.
        float gain = peak > Headroom ? master * Headroom / peak : master;
        for (int i = 0; i < mix.Length; i++) mix[i] *= gain;
        return mix;
    }

    private static void RenderPart(Part p, int rate, float[] mix, uint seed)
    {
        int first = (int)MathF.Round(p.Start * rate);
        // Start and duration are rounded apart here but together in SampleCount, so a part can
        // come out one sample too long: 100.6 + 50.6 samples give 101 + 51 = 152 against 151. The
        // Min keeps the loop inside mix.
        int length = Math.Min((int)MathF.Round(p.Duration * rate), mix.Length - first);
        if (length <= 0) return;

        // Attack and release share the part when together they are longer than it.
        float attack = p.Attack, release = p.Release;
        // An attack of 0.3 s and a release of 0.1 s in a 0.2 s part are halved to 0.15 and 0.05,
        // which just fill it.
        if (attack + release > p.Duration)
        {
            float k = p.Duration / (attack + release);
            attack *= k;
            release *= k;
        }
        // A ratio, not a difference: from 440 to 880 Hz the midpoint is 440 * 2^0.5, about 622 Hz.
        double glide = p.EndFrequency / (double)p.Frequency;
        // The share of the gap to each new sample that the one-pole filter closes, about 0.25 for
        // 1000 Hz at 22050. At 1 the signal passes unfiltered.
        double lowpassAlpha = p.Lowpass > 0f ? 1.0 - Math.Exp(-2.0 * Math.PI * p.Lowpass / rate) : 1.0;
        double phase = 0.0, filtered = 0.0;
        // Xorshift never leaves a state of 0, so that seed is replaced.
        uint state = seed == 0 ? 1u : seed;
        float noiseFrom = NextNoise(ref state), noiseTo = NextNoise(ref state);

        for (int i = 0; i < length; i++)
        {
            float t = i / (float)rate;
            // Exponential glide: equal steps in pitch, which the ear hears as a smooth sweep.
            double frequency = p.Frequency * Math.Pow(glide, t / p.Duration);
            // The fraction of a cycle this sample covers. Adding it to phase keeps the wave
            // continuous while the frequency glides.
            double step = frequency / rate;
            // Phase runs from 0 up to 1. The square jumps up at 0 and down at 0.5, hence its
            // second correction half a cycle away with the opposite sign; the saw jumps only at
            // the wrap. The triangle has no jump to round off.
            double sample = p.Wave switch
            {
                Wave.Sine => Math.Sin(2.0 * Math.PI * phase),
                Wave.Square => (phase < 0.5 ? 1.0 : -1.0) + PolyBlep(phase, step) - PolyBlep((phase + 0.5) % 1.0, step),
                Wave.Saw => 2.0 * phase - 1.0 - PolyBlep(phase, step),
                Wave.Triangle => 4.0 * Math.Abs(phase - 0.5) - 1.0,
                _ => noiseFrom + (noiseTo - noiseFrom) * phase,
            };
            phase += step;
            if (phase >= 1.0)
            {
                phase -= Math.Floor(phase);
                // The old target becomes the new start, so the line between random values has no
                // break.
                if (p.Wave == Wave.Noise) { noiseFrom = noiseTo; noiseTo = NextNoise(ref state); }
            }

            // The stages multiply. Decay is a time constant counted from the end of the attack,
            // which may have been shortened above: with 0.25, the level 0.5 s later is e^-2, about
            // 0.14. Release is timed back from the part's end.
            double env = 1.0;
            if (attack > 0f && t < attack) env *= Smooth(t / attack);
            if (p.Decay > 0f && t > attack) env *= Math.Exp(-(t - attack) / p.Decay);
            float left = p.Duration - t;
            if (release > 0f && left < release) env *= Smooth(left / release);

            double y = sample * env * p.Volume;
            filtered += lowpassAlpha * (y - filtered);
            mix[first + i] += (float)filtered;
        }
    }

    // Raised cosine: starts and ends flat, so envelopes do not click.
    private static double Smooth(double x) => x <= 0 ? 0 : x >= 1 ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * x);

    // Rounds off the jump of square and saw waves, which would otherwise alias into a harsh buzz.
    private static double PolyBlep(double t, double dt)
    {
        // Only the samples within one step of the jump, on either side, are corrected. With dt
        // 0.1, t 0.05 gives -0.25 and t 0.95 gives 0.25; exactly on the jump it is -1, which puts
        // a saw or square at 0, halfway.
        if (dt <= 0 || dt >= 1) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1.0; }
        if (t > 1.0 - dt) { t = (t - 1.0) / dt; return t * t + t + t + 1.0; }
        return 0;
    }

    // A fixed-seed xorshift: tones sound the same on every load and never draw on the game's random numbers.
    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}

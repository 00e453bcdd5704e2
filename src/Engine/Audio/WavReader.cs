/*
 * Walks the chunks of a WAV file held in memory until it reaches the sample data, then converts
 * that to floats. Read remembers the format chunk, has Check approve it when the data chunk
 * appears, and only then calls Decode, whose divisions and slices depend on the checked values.
 * Other chunks are skipped by their declared size. Input that cannot be read ends in an
 * InvalidDataException whose text says what is wrong.
 */
using System.Buffers.Binary;

namespace MergeLine.Engine;

/// <summary>
/// Reads RIFF WAVE files: PCM 8/16/24/32-bit and IEEE float 32/64-bit (also in the extensible
/// header), mono or stereo, into interleaved float samples from -1 to 1.
/// </summary>
internal static class WavReader
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Read(byte[] file, string name)
    {
        ReadOnlySpan<byte> data = file;
        // The length test must come first, because Tag indexes without checking bounds. The size
        // field at offset 4 is not read.
        if (data.Length < 12 || !Tag(data, 0, "RIFF") || !Tag(data, 8, "WAVE"))
            throw new InvalidDataException("is not a WAV file (it does not start with a RIFF/WAVE header)");

        int pos = 12;
        bool haveFormat = false;
        ushort format = 0, channels = 0, bits = 0, blockAlign = 0;
        int sampleRate = 0;
        // Eight bytes are a chunk's tag and size, so both can be read whenever the loop runs.
        while (pos + 8 <= data.Length)
        {
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(pos + 4, 4));
            int body = pos + 8;
            // Held as long so that comparing it with the unsigned size is exact, even for sizes
            // beyond the int range. Passing that comparison is also what makes the later casts to
            // int valid.
            long available = data.Length - body;
            if (Tag(data, pos, "fmt "))
            {
                if (size < 16 || size > available) throw new InvalidDataException($"the format chunk is {(size < 16 ? "too short" : "cut off")}");
                var f = data.Slice(body, (int)size);
                // Fields sit at fixed offsets: format 0, channels 2, sample rate 4, block size 12,
                // bits 14. The byte rate at offset 8 is skipped.
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                sampleRate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    // The real format is the first two bytes of the sub-format GUID.
                    if (size < 40) throw new InvalidDataException("the extensible format chunk is too short");
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }
                haveFormat = true;
            }
            else if (Tag(data, pos, "data"))
            {
                // Samples cannot be decoded without the format, so the order of the two chunks
                // matters. The first data chunk ends the walk, and later chunks are not looked at.
                if (!haveFormat) throw new InvalidDataException("the data chunk comes before the format chunk");
                Check(format, channels, sampleRate, bits, blockAlign);
                if (size > available)
                    throw new InvalidDataException($"is truncated: the data chunk declares {size} bytes but only {available} follow");
                return new AudioClip(name, sampleRate, channels, Decode(data.Slice(body, (int)size), format, bits, blockAlign));
            }
            // Chunks are padded to an even length.
            long next = (long)body + size + (size & 1);
            if (next > data.Length) break;
            pos = (int)next;
        }
        throw new InvalidDataException(haveFormat ? "has no data chunk (the file may be truncated)" : "has no format chunk (the file may be truncated)");
    }

    private static void Check(ushort format, ushort channels, int sampleRate, ushort bits, ushort blockAlign)
    {
        if (format == FormatPcm)
        {
            if (bits is not (8 or 16 or 24 or 32)) throw new InvalidDataException($"{bits}-bit PCM is not supported (8, 16, 24 or 32)");
        }
        else if (format == FormatFloat)
        {
            if (bits is not (32 or 64)) throw new InvalidDataException($"{bits}-bit float is not supported (32 or 64)");
        }
        else throw new InvalidDataException($"sample format {format} is not supported (PCM or IEEE float)");
        if (channels is not (1 or 2)) throw new InvalidDataException($"{channels} channels are not supported (mono or stereo)");
        if (sampleRate is < 1000 or > 384000) throw new InvalidDataException($"the sample rate {sampleRate} Hz is not plausible");
        // For 16-bit stereo the block must be 4 bytes. This also rules out a zero block size, by
        // which Decode divides.
        if (blockAlign != channels * (bits / 8)) throw new InvalidDataException($"the block size {blockAlign} does not match {channels} channel(s) of {bits} bits");
    }

    private static float[] Decode(ReadOnlySpan<byte> bytes, ushort format, ushort bits, ushort blockAlign)
    {
        int bytesPerSample = bits / 8;
        // A trailing partial frame is dropped rather than read half.
        int frames = bytes.Length / blockAlign;
        // Counts samples over all channels: 10 bytes of 16-bit stereo hold 2 whole frames, so 4
        // samples, and the last 2 bytes are left out.
        int count = frames * (blockAlign / bytesPerSample);
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            var s = bytes.Slice(i * bytesPerSample, bytesPerSample);
            float v;
            if (format == FormatFloat)
            {
                v = bits == 32 ? BinaryPrimitives.ReadSingleLittleEndian(s) : (float)BinaryPrimitives.ReadDoubleLittleEndian(s);
                // Float files can hold values beyond full scale, which are clamped, and NaN or
                // infinity, which become silence.
                v = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
            }
            else
            {
                // 8-bit samples are unsigned with silence at 128; the wider ones are signed. The
                // 24-bit case shifts left and back right to spread the sign bit, so bytes FF FF FF
                // become -1 and not 16777215. Dividing by half the range maps the lowest value to
                // exactly -1.
                v = bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
                };
            }
            samples[i] = v;
        }
        return samples;
    }

    /// <summary>
    /// The caller must make sure that four bytes follow the position. Case and spaces count, as in
    /// "fmt " with its trailing space.
    /// </summary>
    private static bool Tag(ReadOnlySpan<byte> data, int at, string tag) =>
        data[at] == tag[0] && data[at + 1] == tag[1] && data[at + 2] == tag[2] && data[at + 3] == tag[3];
}

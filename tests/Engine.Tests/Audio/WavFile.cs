/*
 * Builds WAV files as byte arrays in memory. Build writes the RIFF header, an optional extra
 * chunk, the format chunk and the data chunk, while the sample helpers turn numbers into the
 * little-endian bytes it takes as data. Build does not compare format and bits with the data, so
 * the caller must pick the matching helper.
 */
using System.Buffers.Binary;

namespace MergeLine.Engine.Tests.Audio;

/// <summary>Writes small WAV files for the loader tests.</summary>
internal static class WavFile
{
    public static byte[] Build(ushort format, ushort channels, int rate, ushort bits, byte[] data, bool extensible = false, bool junkChunk = false)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        w.Write(0); // patched below
        w.Write("WAVE"u8);
        if (junkChunk)
        {
            // An odd-sized chunk before the format, to check padding is skipped.
            w.Write("LIST"u8);
            // The size says 3 although four bytes follow: the last is padding, which RIFF leaves
            // out of the size.
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("fmt "u8);
        // The extensible form adds 24 bytes to the basic 16: 2 + 2 + 4 + 2 + 14, as written below.
        w.Write(extensible ? 40 : 16);
        w.Write(extensible ? (ushort)0xFFFE : format);
        w.Write(channels);
        w.Write(rate);
        // Bytes per second: 44100 Hz, 2 channels and 16 bits give 176400.
        w.Write(rate * channels * bits / 8);
        w.Write((ushort)(channels * bits / 8));
        w.Write(bits);
        if (extensible)
        {
            w.Write((ushort)22);
            w.Write(bits);
            w.Write(channels == 1 ? 4 : 3);
            w.Write(format);
            w.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = ms.ToArray();
        // The RIFF size leaves out its own four bytes and the four of the tag before it, and is
        // known only once everything is written.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    public static byte[] Pcm16(params short[] samples)
    {
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        return data;
    }

    public static byte[] Pcm24(params int[] samples)
    {
        var data = new byte[samples.Length * 3];
        for (int i = 0; i < samples.Length; i++)
        {
            // Lowest byte first, dropping the top eight bits of the int: 0x123456 becomes 56 34
            // 12, and -1 becomes FF FF FF.
            data[i * 3] = (byte)samples[i];
            data[i * 3 + 1] = (byte)(samples[i] >> 8);
            data[i * 3 + 2] = (byte)(samples[i] >> 16);
        }
        return data;
    }

    public static byte[] Float32(params float[] samples)
    {
        var data = new byte[samples.Length * 4];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteSingleLittleEndian(data.AsSpan(i * 4), samples[i]);
        return data;
    }

    public static byte[] Pcm32(params int[] samples)
    {
        var data = new byte[samples.Length * 4];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(i * 4), samples[i]);
        return data;
    }
}

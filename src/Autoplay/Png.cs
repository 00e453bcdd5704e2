/*
 * Keeps an image as one byte array, three bytes per pixel, row after row from the top, and turns
 * it into PNG bytes in memory. FillRect and Line draw through Set, which clips, so shapes may hang
 * over the edges. Encode writes the signature and then the header, pixel and end chunks in that
 * order, each through WriteChunk, which adds the length and checksum. Encoding leaves the pixels
 * unchanged, so drawing can go on afterwards.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace MergeLine.Autoplay;

/// <summary>A small RGB canvas that encodes itself as PNG, enough for report charts.</summary>
public sealed class Png
{
    private readonly byte[] _rgb;

    public Png(int width, int height, (byte r, byte g, byte b) background)
    {
        Width = width;
        Height = height;
        _rgb = new byte[width * height * 3];
        for (int i = 0; i < width * height; i++)
        {
            _rgb[i * 3] = background.r;
            _rgb[i * 3 + 1] = background.g;
            _rgb[i * 3 + 2] = background.b;
        }
    }

    public int Width { get; }
    public int Height { get; }

    public void Set(int x, int y, (byte r, byte g, byte b) c)
    {
        // The cast turns a negative number into a huge one (-1 becomes 4294967295), so one
        // comparison rejects both sides. Without the check, x equal to Width would colour the
        // first pixel of the next row.
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 3;
        _rgb[i] = c.r;
        _rgb[i + 1] = c.g;
        _rgb[i + 2] = c.b;
    }

    public (byte r, byte g, byte b) Get(int x, int y)
    {
        int i = (y * Width + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    public void FillRect(int x, int y, int w, int h, (byte r, byte g, byte b) c)
    {
        for (int yy = y; yy < y + h; yy++)
            for (int xx = x; xx < x + w; xx++) Set(xx, yy, c);
    }

    /// <summary>
    /// Bresenham's line with integers only, both ends included. From (0,0) to (3,1), err starts at
    /// 2 and the points are (0,0), (1,0), (2,1), (3,1).
    /// </summary>
    public void Line(int x0, int y0, int x1, int y1, (byte r, byte g, byte b) c, int thickness = 1)
    {
        int dx = Math.Abs(x1 - x0), dy = -Math.Abs(y1 - y0);
        int sx = x0 < x1 ? 1 : -1, sy = y0 < y1 ? 1 : -1, err = dx + dy;
        while (true)
        {
            // Stamps a square around the point: thickness 3 reaches one pixel to each side,
            // thickness 2 only up and left.
            FillRect(x0 - thickness / 2, y0 - thickness / 2, thickness, thickness, c);
            if (x0 == x1 && y0 == y1) break;
            int e2 = 2 * err;
            if (e2 >= dy) { err += dy; x0 += sx; }
            if (e2 <= dx) { err += dx; y0 += sy; }
        }
    }

    public byte[] Encode()
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(0), Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        header[8] = 8;  // bit depth
        header[9] = 2;  // truecolour
        WriteChunk(ms, "IHDR", header);
        // Each row carries a leading filter byte, so a 2x2 image takes 2 rows of 7 bytes.
        var raw = new byte[(Width * 3 + 1) * Height];
        for (int y = 0; y < Height; y++)
        {
            raw[y * (Width * 3 + 1)] = 0; // no filter
            Buffer.BlockCopy(_rgb, y * Width * 3, raw, y * (Width * 3 + 1) + 1, Width * 3);
        }
        using (var z = new MemoryStream())
        {
            // The compressor has to be disposed before z is read, because its last block and
            // checksum are written only then.
            using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true)) zs.Write(raw);
            WriteChunk(ms, "IDAT", z.ToArray());
        }
        WriteChunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    private static void WriteChunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length. The running value passes from one
        // call to the next, and the final inversion happens once, after both.
        uint crc = Crc32(typeBytes, 0xFFFFFFFFu);
        crc = Crc32(data, crc) ^ 0xFFFFFFFFu;
        Span<byte> c = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(c, crc);
        s.Write(c);
    }

    private static readonly uint[] CrcTable = BuildCrcTable();

    private static uint[] BuildCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    private static uint Crc32(byte[] data, uint crc)
    {
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }
}

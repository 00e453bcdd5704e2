/*
 * Loads an image file into a managed pixel array and compares or measures it, so tests can judge
 * screenshots. Load is the one way to get an instance; it copies raylib's native pixels and frees
 * them, so a Picture owns no native memory and needs no disposal. Pixels are stored row by row
 * from the top left, and the comparisons and counts all work on that array.
 */
using Raylib_cs;

namespace MergeLine.Desktop.Tests;

/// <summary>A PNG's pixels, read with raylib's image loader (no window needed).</summary>
public sealed unsafe class Picture
{
    private readonly Color[] _pixels;

    private Picture(int width, int height, Color[] pixels)
    {
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>
    /// With a width of 540, (3, 2) is element 2 * 540 + 3 = 1083.
    /// </summary>
    public Color this[int x, int y] => _pixels[y * Width + x];

    public static Picture Load(string path)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width == 0) throw new InvalidDataException($"{path} is not an image raylib can read");
        try
        {
            var colors = Raylib.LoadImageColors(image);
            var pixels = new Color[image.Width * image.Height];
            // Copied out here because the native colours are freed on the next line.
            for (int i = 0; i < pixels.Length; i++) pixels[i] = colors[i];
            Raylib.UnloadImageColors(colors);
            return new Picture(image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Sizes are compared first, since a 2x3 and a 3x2 picture can hold the same pixel sequence.
    /// </summary>
    public bool SameAs(Picture other) => Width == other.Width && Height == other.Height && _pixels.AsSpan().SequenceEqual(other._pixels);

    /// <summary>Whether the two pictures agree in the box from (x0, y0) to (x1, y1), edges clipped to the picture.</summary>
    public bool SameIn(Picture other, int x0, int y0, int x1, int y1)
    {
        if (Width != other.Width || Height != other.Height) return false;
        // Both corners are inclusive: x0 = -5 and x1 = 10 compare 11 pixels a row, from column 0.
        for (int y = Math.Max(0, y0); y <= Math.Min(Height - 1, y1); y++)
            if (!_pixels.AsSpan(y * Width + Math.Max(0, x0), Math.Min(Width - 1, x1) - Math.Max(0, x0) + 1).SequenceEqual(other._pixels.AsSpan(y * Width + Math.Max(0, x0), Math.Min(Width - 1, x1) - Math.Max(0, x0) + 1)))
                return false;
        return true;
    }

    public int DistinctColours()
    {
        var set = new HashSet<int>();
        // Packs red, green and blue into one int and ignores alpha, so (1, 2, 3) becomes 66051.
        foreach (var c in _pixels) set.Add(c.R << 16 | c.G << 8 | c.B);
        return set.Count;
    }

    /// <summary>The share of a square around (cx, cy) whose colour is clearly not <paramref name="colour"/>.</summary>
    public double ShareUnlike(Color colour, int cx, int cy, int half, int tolerance = 12)
    {
        int unlike = 0, total = 0;
        for (int y = Math.Max(0, cy - half); y <= Math.Min(Height - 1, cy + half); y++)
            for (int x = Math.Max(0, cx - half); x <= Math.Min(Width - 1, cx + half); x++)
            {
                var c = this[x, y];
                total++;
                // One channel beyond the tolerance is enough; a difference of exactly 12 still
                // counts as alike by default.
                if (Math.Abs(c.R - colour.R) > tolerance || Math.Abs(c.G - colour.G) > tolerance || Math.Abs(c.B - colour.B) > tolerance) unlike++;
            }
        return total == 0 ? 0 : unlike / (double)total;
    }
}

/*
 * Compares the faces that FontSet.RasterFace.Draw makes with the ones raylib loads from the same
 * files. The code points are read back from the drawn face and given to LoadFontEx in that order,
 * so index i means the same glyph in both and metrics, rectangles and pixels can be compared in
 * step. A second test feeds it files that hold no usable face and expects null.
 */
using MergeLine.Desktop.Rendering;
using MergeLine.Engine;
using Raylib_cs;
using Xunit;

namespace MergeLine.Desktop.Tests.Rendering;

/// <summary>The faces drawn off the main thread are the ones raylib's LoadFontEx makes, glyph for glyph.</summary>
public sealed unsafe class FontSetTests
{
    public static TheoryData<string> Faces => [.. FontSet.RegularFiles.Concat(FontSet.BoldFiles)];

    [Theory]
    [MemberData(nameof(Faces))]
    public void AFaceDrawnAheadMatchesLoadFontEx(string file)
    {
        var path = Path.Combine(ContentLocator.Find(), file);
        using var face = FontSet.RasterFace.Draw(path);
        Assert.NotNull(face);
        var codepoints = Enumerable.Range(0, face.Glyphs.GlyphCount).Select(i => face.Glyphs.Glyphs[i].Value).ToArray();
        Font reference;
        fixed (int* cps = codepoints)
        {
            // The name buffer and the pinned code points have to last only for the call:
            // LoadFontEx keeps neither pointer.
            using var name = path.ToUtf8Buffer();
            // Without a window raylib leaves the texture out and keeps everything else.
            reference = Raylib.LoadFontEx(name.AsPointer(), FontSet.LoadSize, cps, codepoints.Length);
        }
        try
        {
            var drawn = face.Glyphs;
            Assert.Equal((reference.BaseSize, reference.GlyphCount, reference.GlyphPadding), (drawn.BaseSize, drawn.GlyphCount, drawn.GlyphPadding));
            for (int i = 0; i < drawn.GlyphCount; i++)
            {
                GlyphInfo a = reference.Glyphs[i], b = drawn.Glyphs[i];
                Assert.Equal((a.Value, a.OffsetX, a.OffsetY, a.AdvanceX), (b.Value, b.OffsetX, b.OffsetY, b.AdvanceX));
                Assert.Equal(reference.Recs[i], drawn.Recs[i]);
                Assert.Equal((a.Image.Width, a.Image.Height, a.Image.Format), (b.Image.Width, b.Image.Height, b.Image.Format));
                // The byte count comes from the size and format just found equal, so the one
                // length fits both buffers.
                int bytes = Raylib.GetPixelDataSize(a.Image.Width, a.Image.Height, a.Image.Format);
                Assert.True(new ReadOnlySpan<byte>(a.Image.Data, bytes).SequenceEqual(new ReadOnlySpan<byte>(b.Image.Data, bytes)), $"glyph {a.Value} of {file} differs");
            }
        }
        finally
        {
            // UnloadFontData frees the glyph images and the glyph array but not the rectangles,
            // which need their own MemFree.
            Raylib.UnloadFontData(reference.Glyphs, reference.GlyphCount);
            Raylib.MemFree(reference.Recs);
        }
    }

    [Theory]
    [InlineData("not a font", "broken.ttf")]
    [InlineData("", "empty.ttf")]
    [InlineData("ignored", "font.png")]
    public void AFileThatIsNotATrueTypeFaceDrawsNothing(string text, string name)
    {
        var dir = Path.Combine(Path.GetTempPath(), "mergeline-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, name), text);
            Assert.Null(FontSet.RasterFace.Draw(Path.Combine(dir, name)));
            // The folder exists but this file was never written: the answer must be null here too,
            // not an exception.
            Assert.Null(FontSet.RasterFace.Draw(Path.Combine(dir, "missing.ttf")));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}

using MergeLine.Engine;
using Raylib_cs;
using Font = Raylib_cs.Font;
using Image = Raylib_cs.Image;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// The game's two faces, shipped in content/fonts: bold text (titles, buttons, big numbers, tier
/// digits) in Comfortaa Bold, regular text in DejaVu Sans; DejaVu Sans Bold stands in for a
/// missing Comfortaa. A face whose file is missing or unreadable is raylib's own small font, said
/// once in the log. Loaded once at the largest size drawn, with mipmaps, so small text stays smooth.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const int LoadSize = 80;

    /// <summary>Font files, relative to the content folder, in the order they are tried.</summary>
    public static readonly string[] RegularFiles = ["fonts/DejaVuSans.ttf"];
    public static readonly string[] BoldFiles = ["fonts/Comfortaa-Bold.ttf", "fonts/DejaVuSans-Bold.ttf"];

    // Latin-1 plus the punctuation and symbols game text uses (the upgrade cards' arrow among them).
    private static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>
    /// False for raylib's default font and, in the case of bold, also when it shares the regular
    /// font; Dispose must not unload either.
    /// </summary>
    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    // raylib's padding around each glyph of a TrueType face's atlas (FONT_TTF_DEFAULT_CHARS_PADDING).
    private const int GlyphPadding = 4;

    public FontSet(string contentRoot, LogSink log)
        : this(contentRoot, null, log)
    {
    }

    /// <summary>
    /// The faces from glyphs <see cref="Rasterize"/> drew beforehand, which only need their atlas
    /// uploaded here (a face it could not draw is tried again the usual way).
    /// </summary>
    public FontSet(string contentRoot, Rasterized? drawn, LogSink log)
    {
        (Regular, RegularPath, _ownsRegular) = LoadFirst(contentRoot, RegularFiles, drawn?.Regular, "regular", log);
        (Bold, BoldPath, _ownsBold) = LoadFirst(contentRoot, BoldFiles, drawn?.Bold, "bold", log);
        log.Info($"Fonts: {RegularPath ?? "raylib's built-in font"}, {BoldPath ?? "raylib's built-in font"}");
    }

    /// <summary>
    /// Draws both faces' glyphs, atlases and their smaller levels on another thread, while the window
    /// opens: none of it needs the GL context. Loading them on the main thread took 60 ms, most of it
    /// the software renderer setting up its first mipmap generation.
    /// </summary>
    public static Task<Rasterized> Rasterize(string contentRoot) =>
        Task.Run(() => new Rasterized(RasterFace.First(contentRoot, RegularFiles), RasterFace.First(contentRoot, BoldFiles)));

    /// <summary>Waits for <see cref="Rasterize"/>; null when it failed, and the faces are then loaded the usual way.</summary>
    public static Rasterized? Drawn(Task<Rasterized> drawing)
    {
        ((IAsyncResult)drawing).AsyncWaitHandle.WaitOne();
        return drawing.IsCompletedSuccessfully ? drawing.Result : null;
    }

    /// <summary>Both faces as drawn by <see cref="Rasterize"/>; a face is null when none of its files could be drawn.</summary>
    public sealed class Rasterized(RasterFace? regular, RasterFace? bold) : IDisposable
    {
        public RasterFace? Regular { get; } = regular;
        public RasterFace? Bold { get; } = bold;

        public void Dispose()
        {
            Regular?.Dispose();
            Bold?.Dispose();
        }
    }

    /// <summary>
    /// One face as raylib's LoadFontEx makes it, up to the texture: the same glyphs and atlas, drawn
    /// with the same calls, so the uploaded font is the one LoadFontEx would have given.
    /// </summary>
    public sealed class RasterFace : IDisposable
    {
        private Font _font;
        private Image _atlas;
        private bool _handedOver;

        private RasterFace(string path, Font font, Image atlas)
        {
            Path = path;
            _font = font;
            _atlas = atlas;
        }

        public string Path { get; }

        /// <summary>The glyphs, with no texture yet.</summary>
        public Font Glyphs => _font;

        /// <summary>The first of <paramref name="files"/> that draws; null when none does.</summary>
        public static RasterFace? First(string root, string[] files)
        {
            for (int i = 0; i < files.Length; i++)
            {
                if (Draw(System.IO.Path.Combine(root, files[i])) is { } face) return face;
            }
            return null;
        }

        public static RasterFace? Draw(string path)
        {
            var ext = System.IO.Path.GetExtension(path);
            if (!ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)) return null;
            byte[] data;
            try { data = File.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* cps = Codepoints)
            {
                glyphs = Raylib.LoadFontData(bytes, data.Length, LoadSize, cps, Codepoints.Length, FontType.Default);
            }
            if (glyphs is null) return null;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, Codepoints.Length, LoadSize, GlyphPadding, 0);
            // As LoadFontEx leaves them: each glyph's image cut from the atlas.
            for (int i = 0; i < Codepoints.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            // The smaller levels too, here rather than by the driver: a software renderer's first
            // mipmap generation costs some 45 ms of set-up on the main thread.
            Raylib.ImageMipmaps(&atlas);
            var font = new Font { BaseSize = LoadSize, GlyphCount = Codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
            return new RasterFace(path, font, atlas);
        }

        /// <summary>Uploads the atlas (main thread, GL context current); the font then belongs to the caller.</summary>
        public Font Upload()
        {
            ObjectDisposedException.ThrowIf(_handedOver, this);
            _font.Texture = Raylib.LoadTextureFromImage(_atlas);
            Raylib.UnloadImage(_atlas);
            _handedOver = true;
            return _font;
        }

        public void Dispose()
        {
            if (_handedOver) return;
            _handedOver = true;
            Raylib.UnloadImage(_atlas);
            Raylib.UnloadFontData(_font.Glyphs, _font.GlyphCount);
            Raylib.MemFree(_font.Recs);
        }
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public string? RegularPath { get; }
    public string? BoldPath { get; }

    public Font Get(bool bold) => bold ? Bold : Regular;

    // The first file that loads; when it is not the first choice, one line says what is missing and what stands in.
    private static (Font font, string? path, bool owned) LoadFirst(string root, string[] files, RasterFace? drawn, string face, LogSink log)
    {
        var wanted = Path.Combine(root, files[0]);
        int first = 0;
        if (drawn is not null)
        {
            first = Array.FindIndex(files, f => Path.Combine(root, f) == drawn.Path);
            var font = drawn.Upload();
            if (Checked(font, mipmapped: true) is { } uploaded)
            {
                if (first > 0) log.Warning($"Fonts: {wanted} is missing or unreadable; {face} text uses {drawn.Path}");
                return (uploaded, drawn.Path, true);
            }
            if (font.Texture.Id == 0)
            {
                Raylib.UnloadFontData(font.Glyphs, font.GlyphCount);
                Raylib.MemFree(font.Recs);
            }
            first++;
        }
        for (int i = first; i < files.Length; i++)
        {
            var path = Path.Combine(root, files[i]);
            if (!File.Exists(path) || TryLoad(path) is not { } f) continue;
            if (i > 0) log.Warning($"Fonts: {wanted} is missing or unreadable; {face} text uses {path}");
            return (f, path, true);
        }
        log.Warning($"Fonts: {wanted} is missing or unreadable; {face} text uses raylib's built-in font");
        return (Raylib.GetFontDefault(), null, false);
    }

    private static Font? TryLoad(string path)
    {
        Font font;
        fixed (int* cps = Codepoints)
        {
            using var file = path.ToUtf8Buffer();
            font = Raylib.LoadFontEx(file.AsPointer(), LoadSize, cps, Codepoints.Length);
        }
        return Checked(font, mipmapped: false);
    }

    private static Font? Checked(Font font, bool mipmapped)
    {
        // A file raylib cannot read comes back as the 10 px default font.
        if (font.BaseSize != LoadSize || font.GlyphCount < 95 || font.Texture.Id == 0)
        {
            if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            return null;
        }
        if (!mipmapped) Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        // 95 ASCII characters, 96 from Latin-1 and 21 symbols make 212 glyphs. The gap from 127 to
        // 159 holds control characters, which have nothing to draw. A character missing here has
        // no glyph in either font, so new symbols in game text must be added.
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193,
            0x2212, 0x221E, 0x2605, 0x2606, 0x2665, 0x2713, 0x2714, 0x2716]);
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_ownsRegular) Raylib.UnloadFont(Regular);
        if (_ownsBold) Raylib.UnloadFont(Bold);
    }
}

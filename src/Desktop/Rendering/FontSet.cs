using MergeLine.Engine;
using Raylib_cs;
using Font = Raylib_cs.Font;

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

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public FontSet(string contentRoot, LogSink log)
    {
        (Regular, RegularPath, _ownsRegular) = LoadFirst(contentRoot, RegularFiles, "regular", log);
        (Bold, BoldPath, _ownsBold) = LoadFirst(contentRoot, BoldFiles, "bold", log);
        log.Info($"Fonts: {RegularPath ?? "raylib's built-in font"}, {BoldPath ?? "raylib's built-in font"}");
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public string? RegularPath { get; }
    public string? BoldPath { get; }

    public Font Get(bool bold) => bold ? Bold : Regular;

    // The first file that loads; when it is not the first choice, one line says what is missing and what stands in.
    private static (Font font, string? path, bool owned) LoadFirst(string root, string[] files, string face, LogSink log)
    {
        var wanted = Path.Combine(root, files[0]);
        for (int i = 0; i < files.Length; i++)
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
        // A file raylib cannot read comes back as the 10 px default font.
        if (font.BaseSize != LoadSize || font.GlyphCount < 95 || font.Texture.Id == 0)
        {
            if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            return null;
        }
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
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

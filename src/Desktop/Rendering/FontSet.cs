/*
 * Finds and loads the two text fonts when constructed, which needs raylib's window to be open
 * because glyphs go into a GPU texture. For each weight LoadFirst tries the paths from Candidates
 * in order until TryLoad accepts one, and falls back to raylib's default font. Ownership is
 * tracked per font, so that Dispose unloads what was loaded here, once, and leaves raylib's own
 * font alone.
 */
using System.Diagnostics;
using Raylib_cs;
using Font = Raylib_cs.Font;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// The regular and bold fonts: a TTF found on the system (DejaVu, Noto or Liberation Sans, or what
/// fontconfig offers), else raylib's own small font. Loaded once at the largest size drawn, with
/// mipmaps, so small text stays smooth.
/// </summary>
internal sealed unsafe class FontSet : IDisposable
{
    public const int LoadSize = 80;

    /// <summary>
    /// Order is preference: the first file that exists and loads is used.
    /// </summary>
    private static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    ];

    private static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation2/LiberationSans-Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    ];

    // Latin-1 plus the punctuation and symbols game text is likely to use.
    private static readonly int[] Codepoints = BuildCodepoints();

    /// <summary>
    /// False for raylib's default font and, in the case of bold, also when it shares the regular
    /// font; Dispose must not unload either.
    /// </summary>
    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public FontSet(Action<string> log)
    {
        (Regular, RegularPath, _ownsRegular) = LoadFirst(RegularCandidates, "sans", log);
        (Bold, BoldPath, _ownsBold) = LoadFirst(BoldCandidates, "sans:bold", log);
        // Without a bold file the regular TrueType font stands in, as it fits the text better than
        // the built-in one. _ownsBold stays false, otherwise Dispose would unload the same texture
        // twice.
        if (!_ownsBold && _ownsRegular)
        {
            Bold = Regular;
            BoldPath = RegularPath;
        }
        log(RegularPath is null
            ? "Fonts: no TrueType font found; using raylib's built-in font"
            : $"Fonts: {RegularPath}{(BoldPath != RegularPath && BoldPath is not null ? ", " + BoldPath : "")}");
    }

    public Font Regular { get; }
    public Font Bold { get; }
    public string? RegularPath { get; }
    public string? BoldPath { get; private set; }
    public bool IsTrueType => RegularPath is not null;

    public Font Get(bool bold) => bold ? Bold : Regular;

    private static (Font font, string? path, bool owned) LoadFirst(string[] candidates, string pattern, Action<string> log)
    {
        // Candidates is lazy, so fc-match is started only when none of the known paths could be
        // loaded.
        foreach (var path in Candidates(candidates, pattern))
        {
            var font = TryLoad(path);
            if (font is { } f) return (f, path, true);
            log($"Fonts: could not load {path}");
        }
        return (Raylib.GetFontDefault(), null, false);
    }

    private static IEnumerable<string> Candidates(string[] known, string pattern)
    {
        foreach (var p in known)
            if (File.Exists(p)) yield return p;
        var matched = FontConfigMatch(pattern);
        if (matched is not null && File.Exists(matched)) yield return matched;
    }

    private static Font? TryLoad(string path)
    {
        Font font;
        // The array is pinned while native code reads it, and the UTF-8 path buffer lives until
        // the load has returned.
        fixed (int* cps = Codepoints)
        {
            using var file = path.ToUtf8Buffer();
            font = Raylib.LoadFontEx(file.AsPointer(), LoadSize, cps, Codepoints.Length);
        }
        // A file raylib cannot read comes back as the 10 px default font.
        if (font.BaseSize != LoadSize || font.GlyphCount < 95 || font.Texture.Id == 0)
        {
            // The rejected font may be the default one, which raylib owns and other text may be
            // using; its texture id tells.
            if (font.Texture.Id != 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(font);
            return null;
        }
        // Trilinear filtering blends between mipmap levels, so they have to be generated first.
        // Passing the texture by reference keeps its new mipmap count in the font that is
        // returned.
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null) return null;
            // Output is read to its end before waiting, so the child cannot stall on a full pipe.
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            output = output.Trim();
            // Other formats, such as a .ttc collection, count as no match.
            return output.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || output.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) ? output : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null; // no fontconfig on this system
        }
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

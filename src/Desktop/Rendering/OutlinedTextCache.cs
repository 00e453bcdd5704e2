using System.Numerics;
using Raylib_cs;
using Font = Raylib_cs.Font;
using RlColor = Raylib_cs.Color;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// Outlined lines of text drawn once into a texture of their own and then shown as one quad.
/// The outline is many copies of the text, which is most of the text's cost when redrawn every
/// frame. A line is baked again whenever its text, font, size or colours change; lines that
/// were not drawn for a second are released.
/// </summary>
internal sealed unsafe class OutlinedTextCache : IDisposable
{
    // GL blend factors and equation, for accumulating coverage correctly in a transparent texture.
    private const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    private readonly FrameAgedCache<Key, Baked> _baked = new(keepFrames: 60, capacity: 512, b => Raylib.UnloadRenderTexture(b.Target));

    /// <summary>
    /// Draws a line whose top-left is at the whole-pixel <paramref name="pos"/>; false when no
    /// texture could be made, and the caller draws the line itself.
    /// </summary>
    public bool Draw(Font font, bool bold, byte[] line, float width, Vector2 pos, float size, float outlineWidth, RlColor color, RlColor outline)
    {
        if (color.A == 0) return false;
        // Fading texts fade as a whole: the line is baked opaque and faded when drawn.
        var fill = color with { A = 255 };
        var ring = outline with { A = (byte)Math.Min(255, (outline.A * 255 + color.A / 2) / color.A) };
        var key = new Key(line, bold, size, Pack(fill), Pack(ring));
        if (!_baked.TryGet(key, out var baked))
        {
            if (Bake(font, line, width, size, outlineWidth, fill, ring) is not { } made) return false;
            baked = made;
            _baked.Add(key, baked);
        }

        byte a = color.A;
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored bottom-up, hence the negative source height.
        var texture = baked.Target.Texture;
        Raylib.DrawTextureRec(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Vector2(pos.X - baked.Pad, pos.Y - baked.Pad), new RlColor(a, a, a, a));
        Raylib.EndBlendMode();
        return true;
    }

    /// <summary>Call once a frame after drawing.</summary>
    public void EndFrame() => _baked.EndFrame();

    private static Baked? Bake(Font font, byte[] line, float width, float size, float outlineWidth, RlColor fill, RlColor ring)
    {
        // Room for the outline and for glyphs that reach past their advance or below the line.
        int pad = (int)MathF.Ceiling(outlineWidth + size * 0.15f) + 2;
        int w = (int)MathF.Ceiling(width) + 2 * pad;
        int h = (int)MathF.Ceiling(size * 1.3f) + 2 * pad;
        var target = Raylib.LoadRenderTexture(w, h);
        if (target.Id == 0) return null;

        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        // Colour blends as on the screen while coverage adds up, so the texture holds premultiplied colour.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
        fixed (byte* p = line)
        {
            var at = new Vector2(pad, pad);
            TextPainter.DrawOutline(font, (sbyte*)p, at, size, outlineWidth, ring);
            Raylib.DrawTextEx(font, (sbyte*)p, at, size, TextPainter.Spacing(size), fill);
        }
        Raylib.EndBlendMode();
        Raylib.EndTextureMode();
        return new Baked(target, pad);
    }

    private static uint Pack(RlColor c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    public void Dispose() => _baked.Dispose();

    // The line's bytes come from the kept layout, so the array itself identifies the text.
    private readonly record struct Key(byte[] Line, bool Bold, float Size, uint Fill, uint Outline);

    private readonly record struct Baked(RenderTexture2D Target, int Pad);
}

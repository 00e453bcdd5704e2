using System.Numerics;
using EColor = MergeLine.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace MergeLine.Desktop.Rendering;

/// <summary>Conversions between the engine's values and raylib's.</summary>
internal static class RaylibValues
{
    public static RlColor ToRl(this EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public static RlColor ToRl(this EColor c, float alphaScale) =>
        new(c.R8, c.G8, c.B8, (byte)Math.Clamp((int)MathF.Round(c.A * alphaScale * 255f), 0, 255));

    public static RlColor Shade(this RlColor c, float k) => new(
        (byte)Math.Clamp((int)(c.R * k), 0, 255), (byte)Math.Clamp((int)(c.G * k), 0, 255), (byte)Math.Clamp((int)(c.B * k), 0, 255), c.A);

    /// <summary>Mixes towards white by t (0..1), keeping alpha.</summary>
    public static RlColor Lighten(this RlColor c, float t) => new(
        (byte)(c.R + (255 - c.R) * t), (byte)(c.G + (255 - c.G) * t), (byte)(c.B + (255 - c.B) * t), c.A);

    public static RlColor WithAlpha(this RlColor c, float alpha) => new(c.R, c.G, c.B, (byte)Math.Clamp((int)(c.A * alpha), 0, 255));

    /// <summary>
    /// raylib multiplies column vectors (M * v) and System.Numerics row vectors (v * M); the same
    /// transform is the transpose in the other library.
    /// </summary>
    public static Matrix4x4 ToRl(this Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>System.Numerics projections map depth to 0..1 (Direct3D); OpenGL wants -1..1.</summary>
    public static Matrix4x4 WithGlDepth(this Matrix4x4 projection)
    {
        var fix = new Matrix4x4(
            1, 0, 0, 0,
            0, 1, 0, 0,
            0, 0, 2, 0,
            0, 0, -1, 1);
        return projection * fix;
    }
}

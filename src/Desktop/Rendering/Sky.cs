using Raylib_cs;
using EColor = MergeLine.Engine.Color;
using RlColor = Raylib_cs.Color;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// The sky behind the field, a gradient made from the camera's background colour (each level's
/// own): deeper and richer at the top of the screen, hazier towards the horizon. Drawn behind the
/// scene here, or, where the scene is smoothed by FXAA, by that pass into what the scene left clear.
/// </summary>
internal static class Sky
{
    public static void Draw(EColor background, int width, int height)
    {
        var (top, horizon) = Gradient(background);
        Raylib.ClearBackground(horizon);
        Raylib.DrawRectangleGradientV(0, 0, width, height, top, horizon);
    }

    public static (RlColor Top, RlColor Horizon) Gradient(EColor background)
    {
        var c = background.WithAlpha(1f);
        // Squaring a colour deepens it and strengthens its hue (sky blue towards azure, sand towards amber).
        var deep = EColor.Lerp(c, c * c, 0.55f);
        var haze = EColor.Lerp(c, EColor.White, 0.3f);
        return (deep.ToRl(), haze.ToRl());
    }
}

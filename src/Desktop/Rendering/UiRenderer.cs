using System.Numerics;
using MergeLine.Engine;
using Raylib_cs;
using EImage = MergeLine.Engine.Image;
using RlColor = Raylib_cs.Color;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// Draws every canvas, bottom to top, in the order the UI code gives: images (rounded panels and
/// buttons tinted by their state, icon assets) and text in the TrueType font.
/// </summary>
internal sealed class UiRenderer
{
    private readonly Painter2D _painter = new();
    private readonly TextPainter _text;

    public UiRenderer(TextPainter text) => _text = text;

    public void Draw(RenderRegistry registry, int screenWidth, int screenHeight)
    {
        var canvases = registry.CanvasesInDrawOrder();
        if (canvases.Count == 0) return;
        // Texts fit their boxes by the font they are really drawn in.
        var ui = EngineRuntime.Current?.UI;
        if (ui is not null && !ReferenceEquals(ui.TextMeasure, _text)) ui.TextMeasure = _text;
        _painter.Begin();
        try
        {
            for (int c = 0; c < canvases.Count; c++)
            {
                var graphics = canvases[c].CollectGraphics();
                for (int i = 0; i < graphics.Count; i++)
                {
                    var g = graphics[i];
                    if (g.IsActiveAndEnabled) DrawGraphic(g, screenWidth, screenHeight);
                }
            }
        }
        finally
        {
            _painter.End();
        }
    }

    /// <summary>
    /// Draws a UI tree that is not in the scene (a prefab the window shows over a frame that stands
    /// still, such as the pause overlay), in the same order and look as a canvas: its active
    /// objects, parents before children, each object's graphics in order.
    /// </summary>
    public void DrawTree(GameObject root, int screenWidth, int screenHeight)
    {
        var ui = EngineRuntime.Current?.UI;
        if (ui is not null && !ReferenceEquals(ui.TextMeasure, _text)) ui.TextMeasure = _text;
        _painter.Begin();
        try
        {
            DrawNode(root, screenWidth, screenHeight);
        }
        finally
        {
            _painter.End();
        }
    }

    private void DrawNode(GameObject go, int screenWidth, int screenHeight)
    {
        if (!go.ActiveSelf) return;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { Enabled: true } g) DrawGraphic(g, screenWidth, screenHeight);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) DrawNode(t.GetChild(i).GameObject, screenWidth, screenHeight);
    }

    private void DrawGraphic(Graphic g, int screenWidth, int screenHeight)
    {
        var rect = g.GetScreenRect();
        if (!(rect.Width > 0f && rect.Height > 0f) || !Visible(rect, screenWidth, screenHeight)) return;
        var scale = g.ScreenScale;
        float unit = MathF.Sqrt(MathF.Abs(scale.X * scale.Y));
        if (g is EImage image) DrawImage(image, rect, unit);
        else if (g is Text text) DrawText(text, rect);
    }

    // The button that tints an image sits on its object or above it.
    internal static Engine.Color TintOf(EImage image)
    {
        var button = image.GetComponentInParent<Button>();
        return button is not null && button.IsActiveAndEnabled && ReferenceEquals(button.Target, image) ? button.CurrentTint : Engine.Color.White;
    }

    private static bool Visible(RectF r, int w, int h) => r.Right >= 0 && r.Bottom >= 0 && r.X <= w && r.Y <= h;

    private void DrawText(Text text, RectF rect)
    {
        var color = text.DrawColor;
        if (color.A <= 0f) return;
        var outline = text.OutlineColor;
        // A fading text fades its outline with it.
        var rlOutline = outline.A > 0f ? outline.ToRl(color.A) : default;
        _text.Draw(text.Value, rect, text.FittedPixelSize, text.Alignment, text.Bold, color.ToRl(), rlOutline);
        // Text leaves the shapes texture unbound; the next shape needs it back.
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
    }

    private void DrawImage(EImage image, RectF rect, float unit)
    {
        var color = image.DrawColor;
        float fill = image.VisibleFill;
        if (fill <= 0f) return;
        bool cut = fill < 0.999f;
        if (cut)
        {
            // Cut from the left; the scissor rectangle is in whole pixels of the framebuffer.
            Rlgl.DrawRenderBatchActive();
            int x = (int)MathF.Floor(rect.X);
            int w = (int)MathF.Ceiling(rect.X + rect.Width * fill) - x;
            Raylib.BeginScissorMode(x, (int)MathF.Floor(rect.Y) - 2, Math.Max(0, w), (int)MathF.Ceiling(rect.Height) + 4);
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        }
        try
        {
            var outlineColor = image.OutlineColor;
            float outline = image.OutlineWidth > 0f && outlineColor.A > 0f ? image.OutlineWidth * unit : 0f;
            // The button's tint reaches the outline too, so a greyed-out button greys out whole.
            var tint = TintOf(image);
            var rlOutline = outline > 0f ? (outlineColor * tint).ToRl() : default;
            var rlColor = color.ToRl();
            if (image.Icon is { } icon) Icons.Draw(_painter, icon, rect, rlColor, outline, rlOutline);
            else Icons.Panel(_painter, rect, image.CornerRadius * unit, rlColor, outline, rlOutline);
        }
        finally
        {
            if (cut)
            {
                Rlgl.DrawRenderBatchActive();
                Raylib.EndScissorMode();
                Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            }
        }
    }
}

/*
 * Pins down the arithmetic that turns anchors, pivot, position and size into screen rectangles,
 * and the canvas scale those rectangles are multiplied by. Each test opens a Run, which supplies
 * the screen size, builds a small tree with UiBuilder and then reads the results directly, without
 * stepping a frame. Y grows downwards, so anchor (0, 0) is the top-left and (1, 1) the
 * bottom-right. The last test covers which graphics a canvas gathers and in what order.
 */
using System.Numerics;
using MergeLine.Engine;
using MergeLine.Engine.Tests.Rendering;

namespace MergeLine.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// With the 540x960 reference, the scale is (width / 540)^(1 - match) times (height /
    /// 960)^match, which gives the plain width or height ratio at the two ends.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0.5f, 1f)]
    [InlineData(1080, 1920, 0.5f, 2f)]
    [InlineData(800, 600, 0.5f, 0.96225f)]   // sqrt(800/540 * 600/960): the geometric mean of both ratios
    [InlineData(800, 600, 0f, 1.48148f)]     // match width
    [InlineData(800, 600, 1f, 0.625f)]       // match height
    [InlineData(540, 960, 7f, 1f)]           // a match outside 0..1 is clamped
    public void CanvasScalesFromTheReferenceResolution(int width, int height, float match, float expected)
    {
        using var run = new Run(width, height);
        var canvas = UiBuilder.Canvas();
        canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, canvas.ScaleFactor, 1e-4f);
    }

    [Fact]
    public void CanvasScaleFollowsTheScreenWhenTheWindowIsResized()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        var top = UiBuilder.Rect(canvas, "Top", Vector2.Zero, new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 250));
        Assert.Equal(new RectF(0, 0, 540, 250), top.GetScreenRect());
        // No frame runs between the resize and the next read, so the rectangle has to be worked
        // out from the current screen size: 250 x 2 = 500.
        run.Runtime.SetScreenSize(1080, 1920);
        Assert.Equal(new RectF(0, 0, 1080, 500), top.GetScreenRect());
    }

    /// <summary>
    /// Size is the span between the anchors plus sizeDelta; the pivot sits at its own fraction of
    /// that span, moved by the position. For the left column: height 960 - 100 = 860, pivot at y =
    /// 480, top at 480 - 430 = 50.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, RectF> Anchorings() => new()
    {
        // name, anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta => rect in reference pixels on 540x960
        { "centred default", new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 100), new RectF(220, 430, 100, 100) },
        { "stretch", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, Vector2.Zero, new RectF(0, 0, 540, 960) },
        { "stretch with margins", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-40, -60), new RectF(20, 30, 500, 900) },
        { "stretch shifted", Vector2.Zero, Vector2.One, new(0.5f), new(10, 20), Vector2.Zero, new RectF(10, 20, 540, 960) },
        { "top-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new RectF(10, 20, 100, 50) },
        { "top-right corner", new(1, 0), new(1, 0), new(1, 0), new(-10, 20), new(100, 50), new RectF(430, 20, 100, 50) },
        { "bottom-right corner", Vector2.One, Vector2.One, Vector2.One, new(-10, -20), new(100, 50), new RectF(430, 890, 100, 50) },
        { "bottom-left, pivot centre", new(0, 1), new(0, 1), new(0.5f), new(60, -40), new(100, 50), new RectF(10, 895, 100, 50) },
        { "top strip", Vector2.Zero, new(1, 0), new(0.5f, 0), Vector2.Zero, new(0, 250), new RectF(0, 0, 540, 250) },
        { "bottom button", new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -30), new(320, 110), new RectF(110, 820, 320, 110) },
        { "left column", Vector2.Zero, new(0, 1), new(0, 0.5f), new(15, 0), new(80, -100), new RectF(15, 50, 80, 860) },
    };

    [Theory]
    [MemberData(nameof(Anchorings))]
    public void RectsAnchorInsideTheCanvasAtEveryScale(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 position, Vector2 sizeDelta, RectF expected)
    {
        foreach (var scale in new[] { 1, 2 })
        {
            // The using sits inside the loop, so one run is torn down before the next scale
            // starts.
            using var run = new Run(540 * scale, 960 * scale);
            var canvas = UiBuilder.Canvas();
            var r = UiBuilder.Rect(canvas, name, anchorMin, anchorMax, pivot, position, sizeDelta);
            var rect = r.GetScreenRect();
            Assert.Equal(expected.X * scale, rect.X, 1e-3f);
            Assert.Equal(expected.Y * scale, rect.Y, 1e-3f);
            Assert.Equal(expected.Width * scale, rect.Width, 1e-3f);
            Assert.Equal(expected.Height * scale, rect.Height, 1e-3f);
            // The screen position is the pivot point.
            var pivotPoint = new Vector2(expected.X + expected.Width * pivot.X, expected.Y + expected.Height * pivot.Y) * scale;
            // For the bottom button the pivot point is (110 + 160, 820 + 110) = (270, 930), or
            // (540, 1860) at scale 2.
            Assert.Equal(pivotPoint.X, r.ScreenPosition.X, 1e-3f);
            Assert.Equal(pivotPoint.Y, r.ScreenPosition.Y, 1e-3f);
        }
    }

    [Fact]
    public void ChildrenAnchorInsideTheirParentAndFollowItsScale()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Rect(canvas, "Panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 10), new(200, 100));
        // Inner is 200 - 20 by 100 - 20 around the panel's centre (110, 60), so it starts at (20,
        // 20).
        var inner = UiBuilder.Rect(panel, "Inner", Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -20));
        // Badge is centred on the panel's top-right corner (210, 10), so it reaches past the
        // parent's edges, up to y = 0.
        var badge = UiBuilder.Rect(panel, "Badge", new(1, 0), new(1, 0), new(0.5f), Vector2.Zero, new(20, 20));

        Assert.Equal(new RectF(20, 20, 180, 80), inner.GetScreenRect());
        Assert.Equal(new RectF(200, 0, 20, 20), badge.GetScreenRect());

        // A press animation scales the panel around its pivot (its top-left corner here); children scale with it.
        panel.Transform.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new RectF(10, 10, 400, 200), panel.GetScreenRect());
        // Distances from the pivot double as well: 10 + (20 - 10) x 2 = 30.
        Assert.Equal(new RectF(30, 30, 360, 160), inner.GetScreenRect());
        Assert.Equal(new Vector2(2, 2), inner.ScreenScale);
    }

    [Fact]
    public void AGraphicWithoutARectTransformFillsItsParent()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        var panel = UiBuilder.Rect(canvas, "Panel", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(40, 60), new(200, 100));
        // Label adds a Text and no RectTransform, which is the case under test.
        var label = UiBuilder.Label(panel, "hello");
        Assert.Equal(new RectF(40, 60, 200, 100), label.GetScreenRect());
    }

    [Fact]
    public void GraphicsAreCollectedInDrawingOrderWithoutHiddenOrNestedOnes()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        var back = UiBuilder.Screen(canvas, "Back").GameObject.AddComponent<Image>();
        var panel = UiBuilder.Screen(canvas, "Panel");
        var panelImage = panel.GameObject.AddComponent<Image>();
        var label = UiBuilder.Label(panel, "title");
        var hidden = UiBuilder.Screen(canvas, "Hidden");
        hidden.GameObject.AddComponent<Image>();
        hidden.GameObject.SetActive(false);
        var disabled = UiBuilder.Label(canvas, "off");
        // Switches off the component alone, whereas Hidden above is an inactive object; both must
        // drop out.
        disabled.Enabled = false;
        var nested = UiBuilder.Screen(canvas, "Overlay");
        // A canvas on a child object takes over the graphics below it, so overlayImage must appear
        // in its list and not in the outer one.
        var overlayCanvas = nested.GameObject.AddComponent<Canvas>();
        var overlayImage = UiBuilder.Label(nested, "overlay");

        Assert.Equal(new Graphic[] { back, panelImage, label }, canvas.CollectGraphics());
        Assert.Equal(new Graphic[] { overlayImage }, overlayCanvas.CollectGraphics());
    }
}

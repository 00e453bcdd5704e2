using System.Numerics;
using MergeLine.Engine;
using MergeLine.Engine.Tests.Rendering;

namespace MergeLine.Engine.Tests.UI;

public class FitAndGuardTests
{
    [Theory]
    [InlineData(540, 960, 0.62f, 0, 540)]      // narrower than the column: the whole screen
    [InlineData(1200, 700, 0.62f, 383, 434)]   // 700 x 0.62 = 434 wide, centred: (1200 - 434) / 2 = 383
    [InlineData(1920, 1080, 0.62f, 625, 670)]  // 1080 x 0.62 = 669.6, rounded
    [InlineData(1200, 700, 0f, 0, 1200)]       // no limit: the whole screen
    public void AWideScreenKeepsTheCanvasToACentredPortraitColumn(int width, int height, float maxAspect, float x, float columnWidth)
    {
        using var run = new Run(width, height);
        var canvas = UiBuilder.Canvas();
        canvas.MaxAspect = maxAspect;
        var panel = UiBuilder.Screen(canvas, "Panel");
        Assert.Equal(new RectF(x, 0, columnWidth, height), panel.GetScreenRect());
        // The scale follows the column, not the whole window.
        float expected = MathF.Sqrt(columnWidth / 540f * (height / 960f));
        Assert.Equal(expected, canvas.ScaleFactor, 1e-3f);
    }

    [Theory]
    // Comfortaa Bold: S 688, O 921, U 845, N 830, D 783, space 293, F 625 thousandths of an em.
    [InlineData("SOUND OFF", 20f, 200f, 40f, 20f)]                // 130.6 + 1.6 spacing wide: fits as it is
    [InlineData("SOUND OFF", 20f, 69f, 40f, 10f)]                 // half the room (67 of 132.2): half the size
    [InlineData("SOUND\nOFF", 20f, 200f, 22.4f, 10f)]             // two lines of 1.12 x 20 in 22.4: half the size
    public void TextShrinksToFitItsBoxAndNeverGrows(string value, float size, float boxWidth, float boxHeight, float expected)
    {
        float fitted = TextFit.Fit(value, size, bold: true, new Vector2(boxWidth, boxHeight), ShippedFontWidths.Instance);
        Assert.Equal(expected, fitted, 0.2f);
        var extent = TextFit.Extent(value, fitted, bold: true, ShippedFontWidths.Instance);
        Assert.True(extent.X <= boxWidth && extent.Y <= boxHeight + 0.01f, $"{extent} does not fit {boxWidth} x {boxHeight}");
    }

    [Fact]
    public void ATapWhereAHiddenButtonWasIsIgnoredForAMomentWhileTapsElsewhereWorkAtOnce()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        UiBuilder.EventSystem();
        var first = UiBuilder.Screen(canvas, "First");
        var second = UiBuilder.Screen(canvas, "Second");
        second.GameObject.AddComponent<PressGuard>().Seconds = 0.5f;
        var old = new ClickCounter(UiBuilder.Button(first, "Old", new Vector2(270, 880)));
        var onTheSpot = new ClickCounter(UiBuilder.Button(second, "OnTheSpot", new Vector2(270, 880)));
        var elsewhere = new ClickCounter(UiBuilder.Button(second, "Elsewhere", new Vector2(270, 600)));
        second.GameObject.SetActive(false);
        run.Host.Step();

        // The tap meant for the old button lands just after the second screen replaced the first.
        first.GameObject.SetActive(false);
        second.GameObject.SetActive(true);
        run.Host.Step();
        run.Host.Tap(new Vector2(270, 880));
        run.Host.Tap(new Vector2(270, 600));
        Assert.Equal((0, 0, 1), (old.Count, onTheSpot.Count, elsewhere.Count));

        run.Host.StepSeconds(0.5f);
        run.Host.Tap(new Vector2(270, 880));
        Assert.Equal(1, onTheSpot.Count);
    }
}

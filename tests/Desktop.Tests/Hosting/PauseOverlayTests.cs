/*
 * Builds a PauseOverlay on the content and log of a headless host and drives it directly with
 * pointer events, without stepping the game. Where a choice stands is read from ChoiceRect, so the
 * tests aim at the layout the overlay really made. The overlay starts hidden: its layout can be
 * read at once, but Toggle has to show it before a click is tried.
 */
using System.Numerics;
using MergeLine.Engine;
using Choice = MergeLine.Desktop.PauseOverlay.Choice;

namespace MergeLine.Desktop.Tests;

/// <summary>Esc's overlay, laid out by its prefab in the shipped content: its choices, where they stand, what a click on each does.</summary>
public sealed class PauseOverlayTests
{
    /// <summary>
    /// Falls back to the shipped content when none is given. The caller owns the host and must keep
    /// it alive while the overlay uses its content.
    /// </summary>
    private static HeadlessHost Host(int width, int height, string? content = null) =>
        new(new RuntimeOptions { ContentRoot = content ?? GameProcess.ShippedContent, ScreenWidth = width, ScreenHeight = height });

    private static void Click(PauseOverlay overlay, Vector2 at)
    {
        overlay.Handle(new PointerEvent(PointerEventKind.Press, at));
        overlay.Handle(new PointerEvent(PointerEventKind.Release, at));
    }

    /// <summary>
    /// Only for a choice that is shown: ChoiceRect gives null for a hidden one, and reading Value
    /// then throws.
    /// </summary>
    private static Vector2 Centre(PauseOverlay overlay, Choice choice) => overlay.ChoiceRect(choice)!.Value.Center;

    [Theory]
    [InlineData(360, 640)]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(3440, 1440)]
    public void TheCardHoldsResumeOverQuitAndMakesRoomForSettingsOnlyOnceSomethingOpensIt(int width, int height)
    {
        using var host = Host(width, height);
        var overlay = new PauseOverlay(host.Runtime.Content, host.Runtime.Log);
        var window = new RectF(0, 0, width, height);
        Assert.Equal([Choice.Resume, Choice.Quit], overlay.ShownChoices);
        Assert.Null(overlay.ChoiceRect(Choice.Settings));
        var resume = overlay.ChoiceRect(Choice.Resume)!.Value;
        var quit = overlay.ChoiceRect(Choice.Quit)!.Value;
        Assert.True(resume.Bottom < quit.Y, $"Resume {resume} is not above Quit {quit}");
        Assert.True(window.Contains(resume.Position) && window.Contains(new Vector2(quit.Right, quit.Bottom)), "a choice leaves the window");
        // The least height scales with the window: 38.4 px at 640, 86.4 px at 1440.
        Assert.True(resume.Height >= 0.06f * height, $"Resume {resume} is small for a {height} px tall window");

        int opened = 0;
        // Setting the callback is what brings in the Settings choice, and the rectangles change
        // with it. They are therefore read again below instead of reusing resume and quit.
        overlay.OpenSettings = () => opened++;
        Assert.Equal([Choice.Resume, Choice.Settings, Choice.Quit], overlay.ShownChoices);
        var upper = overlay.ChoiceRect(Choice.Resume)!.Value;
        var settings = overlay.ChoiceRect(Choice.Settings)!.Value;
        var lower = overlay.ChoiceRect(Choice.Quit)!.Value;
        Assert.True(upper.Bottom < settings.Y && settings.Bottom < lower.Y, $"Settings {settings} is not between Resume {upper} and Quit {lower}");
        // The card grows by one step: the gap from Resume to Settings is the one from Settings to Quit.
        Assert.Equal(settings.Y - upper.Bottom, lower.Y - settings.Bottom, 0.5f);
        Assert.True(window.Contains(upper.Position) && window.Contains(new Vector2(lower.Right, lower.Bottom)), "a choice leaves the window");

        overlay.Toggle();
        Click(overlay, settings.Center);
        Assert.Equal(1, opened);
        // Choosing Settings leaves the overlay up, unlike Resume, which closes it.
        Assert.True(overlay.Shown);

        overlay.OpenSettings = null;
        // Taking the callback away must give back exactly the first rectangles, so growing and
        // shrinking the card leaves no drift.
        Assert.Equal((resume, quit), (overlay.ChoiceRect(Choice.Resume)!.Value, overlay.ChoiceRect(Choice.Quit)!.Value));
    }

    [Fact]
    public void AClickIsAPressAndAReleaseOnOneChoice()
    {
        using var host = Host(540, 960);
        var overlay = new PauseOverlay(host.Runtime.Content, host.Runtime.Log);
        overlay.Toggle();
        // Pressed on Resume, let go on Quit: neither.
        overlay.Handle(new PointerEvent(PointerEventKind.Press, Centre(overlay, Choice.Resume)));
        // The release alone must not count either, or letting go over Quit would end the game.
        overlay.Handle(new PointerEvent(PointerEventKind.Release, Centre(overlay, Choice.Quit)));
        Assert.True(overlay.Shown);
        Assert.False(overlay.QuitChosen);

        Click(overlay, Centre(overlay, Choice.Resume));
        Assert.False(overlay.Shown);
        // Resume has just hidden the overlay, so it is shown again before Quit is clicked.
        overlay.Toggle();
        Click(overlay, Centre(overlay, Choice.Quit));
        Assert.True(overlay.QuitChosen);
    }

    [Fact]
    public void WithoutItsPrefabTheOverlaySaysSoAndEscStillPausesAndResumes()
    {
        using var tmp = new TempDir();
        // The empty temp folder serves as content root, so there is no prefab to load.
        using var host = Host(540, 960, tmp.Path);
        var overlay = new PauseOverlay(host.Runtime.Content, host.Runtime.Log);
        Assert.Contains(host.Log.Lines, l => l.Contains("pause overlay cannot be shown", StringComparison.Ordinal));
        // With no choices there is nothing to click, yet Shown must still follow Toggle, or Esc
        // could not resume the game.
        Assert.Empty(overlay.ShownChoices);
        overlay.Toggle();
        Assert.True(overlay.Shown);
        overlay.Toggle();
        Assert.False(overlay.Shown);
    }
}

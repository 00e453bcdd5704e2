/*
 * Simulates a pointer in a headless run and checks which button, if any, is clicked. PointerDown,
 * PointerMove and PointerUp only set the input; a following Step lets the event system act on it,
 * so the tests step between changes that must be seen separately. Host.Click and Host.Tap go
 * through a whole press and release by themselves. Click aims at a given button and throws when
 * the press could not reach it, while Tap takes a bare point and accepts whatever is there.
 */
using System.Numerics;
using MergeLine.Engine;
using MergeLine.Engine.Tests.Rendering;

namespace MergeLine.Engine.Tests.UI;

public class ClickTests
{
    [Fact]
    public void PressAndReleaseOnTheSameButtonClicksOnce()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        UiBuilder.EventSystem();
        var button = UiBuilder.Button(canvas, "Start", new Vector2(270, 480));
        var clicks = new ClickCounter(button);

        run.Host.Click(button);
        Assert.Equal(1, clicks.Count);

        // Holding the pointer down does not click; the release does.
        var centre = button.GetScreenRect().Center;
        // The press is held for five frames to show that neither the press nor its duration counts
        // as a click, and that IsPressed lasts until the release has been processed.
        run.Host.PointerDown(centre);
        run.Host.Step(5);
        Assert.Equal(1, clicks.Count);
        Assert.True(button.IsPressed);
        run.Host.PointerUp(centre);
        run.Host.Step();
        Assert.Equal(2, clicks.Count);
        Assert.False(button.IsPressed);
    }

    /// <summary>
    /// The path decides nothing, only where the release happens: going to (270,700) and back to
    /// (160,310) still clicks A, while passing (260,300) on the way to B clicks neither.
    /// </summary>
    public static TheoryData<string, Vector2[], bool> PointerPaths() => new()
    {
        // Points the pointer visits after going down on button A (centred at 150,300); B is centred at 390,300.
        { "released on A", new[] { new Vector2(150, 300) }, true },
        { "released on B", new[] { new Vector2(390, 300) }, false },
        { "released on empty screen", new[] { new Vector2(270, 700) }, false },
        { "dragged off A and back", new[] { new Vector2(270, 700), new Vector2(160, 310) }, true },
        { "dragged from A onto B", new[] { new Vector2(260, 300), new Vector2(390, 300) }, false },
    };

    [Theory]
    [MemberData(nameof(PointerPaths))]
    public void OnlyAReleaseOverThePressedButtonClicksIt(string path, Vector2[] moves, bool aClicks)
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        UiBuilder.EventSystem();
        var a = UiBuilder.Button(canvas, "A", new Vector2(150, 300));
        var b = UiBuilder.Button(canvas, "B", new Vector2(390, 300));
        var clicksA = new ClickCounter(a);
        var clicksB = new ClickCounter(b);

        run.Host.PointerDown(new Vector2(150, 300));
        // The press gets a frame of its own, as does each move, so the event system sees every
        // point and not just the last one.
        run.Host.Step();
        foreach (var p in moves)
        {
            run.Host.PointerMove(p);
            run.Host.Step();
        }
        // Without a position, the release happens where the last move left the pointer.
        run.Host.PointerUp();
        run.Host.Step();

        Assert.True(aClicks == (clicksA.Count == 1), path);
        // B stays at zero even when the release is over it, because the press did not start there.
        Assert.Equal(0, clicksB.Count);
    }

    [Fact]
    public void ANonInteractableButtonNeverClicksAndShowsItsDisabledColour()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        UiBuilder.EventSystem();
        var button = UiBuilder.Button(canvas, "Buy", new Vector2(270, 480));
        var image = button.GetComponent<Image>()!;
        // A colour other than white, so that the image's own colour and its product with the tint
        // can be told apart.
        image.Color = new Color(1f, 0.5f, 0f);
        var clicks = new ClickCounter(button);

        button.Interactable = false;
        // Clicking a disabled button does not throw, unlike clicking a covered or inactive one;
        // the press arrives and is ignored.
        run.Host.Click(button);
        Assert.Equal(0, clicks.Count);
        Assert.Equal(button.DisabledColor, button.CurrentTint);
        Assert.Equal(image.Color * button.DisabledColor, image.DrawColor);

        button.Interactable = true;
        // No frame passes between enabling the button and this check, so the draw colour has to
        // follow the state at once.
        Assert.Equal(image.Color, image.DrawColor);
        run.Host.Click(button);
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void AButtonThatStopsBeingInteractableDuringAPressDoesNotClick()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        UiBuilder.EventSystem();
        var button = UiBuilder.Button(canvas, "Buy", new Vector2(270, 480));
        var clicks = new ClickCounter(button);
        var centre = button.GetScreenRect().Center;

        run.Host.PointerDown(centre);
        run.Host.Step();
        // Confirms that the press was registered before the button is disabled; otherwise the
        // missing click would prove nothing.
        Assert.Equal(button.PressedColor, button.CurrentTint);
        button.Interactable = false;
        run.Host.PointerUp(centre);
        run.Host.Step();
        Assert.Equal(0, clicks.Count);
    }

    /// <summary>
    /// The ways one button can end up above another: by order under the same parent, by canvas sort
    /// order, or by being a child.
    /// </summary>
    public enum Overlap { LaterSibling, HigherSortOrderCanvasMadeFirst, ChildOfTheLowerButton }

    [Theory]
    [InlineData(Overlap.LaterSibling)]
    [InlineData(Overlap.HigherSortOrderCanvasMadeFirst)]
    [InlineData(Overlap.ChildOfTheLowerButton)]
    public void TheTopmostOfTwoOverlappingButtonsWins(Overlap setup)
    {
        using var run = new Run();
        UiBuilder.EventSystem();
        Button lower, upper;
        var at = new Vector2(270, 480);
        switch (setup)
        {
            case Overlap.LaterSibling:
            {
                var canvas = UiBuilder.Canvas();
                lower = UiBuilder.Button(canvas, "Lower", at);
                upper = UiBuilder.Button(canvas, "Upper", at);
                break;
            }
            case Overlap.HigherSortOrderCanvasMadeFirst:
            {
                // The popup is made first, so creation order alone would put the HUD on top. Only
                // the sort order of 5 against 0 makes Upper win.
                var popup = UiBuilder.Canvas("Popup", sortOrder: 5);
                var hud = UiBuilder.Canvas("Hud", sortOrder: 0);
                upper = UiBuilder.Button(popup, "Upper", at);
                lower = UiBuilder.Button(hud, "Lower", at);
                break;
            }
            case Overlap.ChildOfTheLowerButton:
            {
                var canvas = UiBuilder.Canvas();
                // The lower button is 300 by 300, so (150,150) inside it is its centre and both
                // buttons cover the tapped point.
                lower = UiBuilder.Button(canvas, "Lower", at, new Vector2(300, 300));
                upper = UiBuilder.Button(lower, "Upper", new Vector2(150, 150), new Vector2(100, 100));
                break;
            }
            // Besides catching a new enum value without a setup, the throw lets the compiler see
            // that lower and upper are assigned after the switch.
            default:
                throw new ArgumentOutOfRangeException(nameof(setup), setup, "no such overlap in this table");
        }
        var lowerClicks = new ClickCounter(lower);
        var upperClicks = new ClickCounter(upper);

        run.Host.Tap(at);

        Assert.Equal(1, upperClicks.Count);
        Assert.Equal(0, lowerClicks.Count);
        // The upper button covers the lower one's centre, so an aimed click refuses instead of
        // quietly clicking the wrong button.
        Assert.Throws<InvalidOperationException>(() => run.Host.Click(lower));
    }

    [Fact]
    public void PressesReachAButtonThroughItsIconButNotThroughATextLabelOnTop()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        UiBuilder.EventSystem();
        var button = UiBuilder.Button(canvas, "Buy", new Vector2(270, 480));
        var icon = UiBuilder.Rect(button, "Coin", Vector2.Zero, Vector2.Zero, new(0.5f), new(40, 40), new(40, 40));
        // The icon has an Image but no Button of its own, so a press on it has to be passed up to
        // the button that contains it.
        icon.GameObject.AddComponent<Image>();
        var label = UiBuilder.Label(canvas, "covers everything");
        var clicks = new ClickCounter(button);

        // The label spans the whole screen but is not a raycast target, so the centre still reaches the button.
        run.Host.Click(button);
        run.Host.Tap(icon.GetScreenRect().Center);
        Assert.Equal(2, clicks.Count);

        // The label is a child of the canvas and not of the button. Once it takes raycasts, a
        // press on it has no button to climb to, and the error names the label as the obstacle.
        label.RaycastTarget = true;
        var error = Assert.Throws<InvalidOperationException>(() => run.Host.Click(button));
        Assert.Contains("Canvas/Label", error.Message);
    }

    [Fact]
    public void AButtonOnAnInactiveScreenIsNeitherHitNorInTheWay()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        UiBuilder.EventSystem();
        var game = UiBuilder.Screen(canvas, "Game");
        var buy = UiBuilder.Button(game, "Buy", new Vector2(270, 480));
        var lose = UiBuilder.Screen(canvas, "Lose");
        // Reload sits on the later screen at the same spot as Buy, so it would take the tap if a
        // hidden screen still counted.
        var reload = UiBuilder.Button(lose, "Reload", new Vector2(270, 480));
        var buyClicks = new ClickCounter(buy);
        var reloadClicks = new ClickCounter(reload);

        lose.GameObject.SetActive(false);
        var error = Assert.Throws<InvalidOperationException>(() => run.Host.Click(reload));
        Assert.Contains("inactive", error.Message);
        run.Host.Tap(new Vector2(270, 480));
        // The counts are compared as a pair: Buy got the tap and Reload got nothing, neither from
        // the tap nor from the refused click.
        Assert.Equal((1, 0), (buyClicks.Count, reloadClicks.Count));

        // Swap screens: now the game screen's button is hidden and the lose screen's is live.
        game.GameObject.SetActive(false);
        lose.GameObject.SetActive(true);
        run.Host.Tap(new Vector2(270, 480));
        Assert.Equal((1, 1), (buyClicks.Count, reloadClicks.Count));
    }

    [Fact]
    public void AScreenHiddenBetweenPressAndReleaseSwallowsTheClick()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        UiBuilder.EventSystem();
        var screen = UiBuilder.Screen(canvas, "Menu");
        var start = UiBuilder.Button(screen, "Start", new Vector2(270, 480));
        var clicks = new ClickCounter(start);

        run.Host.PointerDown(new Vector2(270, 480));
        run.Host.Step();
        screen.GameObject.SetActive(false);
        // This frame lets the event system notice that the pressed button has gone. Showing the
        // screen again before the release must not revive the press.
        run.Host.Step();
        screen.GameObject.SetActive(true);
        run.Host.PointerUp();
        run.Host.Step();
        Assert.Equal(0, clicks.Count);
    }

    [Fact]
    public void OnlyTheCurrentEventSystemDispatchesAndTheNextTakesOver()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        var button = UiBuilder.Button(canvas, "Start", new Vector2(270, 480));
        var clicks = new ClickCounter(button);

        Assert.Null(EventSystem.Current);
        // Without an event system an aimed click throws, while the bare tap below simply has no
        // effect.
        Assert.Throws<InvalidOperationException>(() => run.Host.Click(button));
        run.Host.Tap(new Vector2(270, 480));
        Assert.Equal(0, clicks.Count);

        var first = UiBuilder.EventSystem("First");
        var second = UiBuilder.EventSystem("Second");
        // The first one to become active is current, and the second only waits its turn.
        Assert.Same(first, EventSystem.Current);

        run.Host.Click(button);
        Assert.Equal(1, clicks.Count);

        // The handover happens on deactivation, with no frame in between.
        first.GameObject.SetActive(false);
        Assert.Same(second, EventSystem.Current);
        run.Host.Click(button);
        Assert.Equal(2, clicks.Count);

        // Coming back does not take over from the current one.
        first.GameObject.SetActive(true);
        Assert.Same(second, EventSystem.Current);
    }

    [Fact]
    public void PointerOverUiReportsRaycastTargetsUnderThePointer()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        var es = UiBuilder.EventSystem();
        var button = UiBuilder.Button(canvas, "Start", new Vector2(270, 480));

        // The flag is refreshed by the frame after a move. The canvas covers (10,10) as well, but
        // it is no raycast target, so only the button counts.
        run.Host.PointerMove(button.GetScreenRect().Center);
        run.Host.Step();
        Assert.True(es.IsPointerOverUI);
        run.Host.PointerMove(new Vector2(10, 10));
        run.Host.Step();
        Assert.False(es.IsPointerOverUI);
    }

    [Fact]
    public void AHandlerThatThrowsIsLoggedAndTheOthersStillRun()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        UiBuilder.EventSystem();
        var button = UiBuilder.Button(canvas, "Start", new Vector2(270, 480));
        var ran = new List<string>();
        button.OnClick.AddListener(() => ran.Add("first"));
        // The throwing handler sits in the middle, so the test shows that those before and after
        // it both run.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => ran.Add("third"));

        run.Host.Click(button);

        Assert.Equal(new[] { "first", "third" }, ran);
        // With a run current the exception goes to its log, along with the path of the button, and
        // does not come out of Click.
        Assert.Contains(run.Host.Log.Entries, e => e.level == LogLevel.Error && e.text.Contains("boom") && e.text.Contains("Canvas/Start"));
    }

    [Fact]
    public void DispatchAndDrawingDataAllocateNothingInTheSteadyState()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        UiBuilder.EventSystem();
        for (int i = 0; i < 10; i++) UiBuilder.Button(canvas, "B" + i, new Vector2(100 + i * 30, 100 + i * 60));
        var held = UiBuilder.Button(canvas, "Held", new Vector2(270, 800));
        // The button is held down throughout, so the measured passes include the handling of a
        // press in progress.
        run.Host.PointerDown(held.GetScreenRect().Center);
        run.Host.Step();

        // A local function that is only called directly needs no delegate or closure object, so
        // the measurement itself adds no allocations.
        void Pass()
        {
            run.Runtime.UI.Dispatch();
            foreach (var c in run.Runtime.Rendering.CanvasesInDrawOrder())
                foreach (var g in c.CollectGraphics())
                {
                    _ = g.GetScreenRect();
                    _ = g.DrawColor;
                }
            _ = held.IsPressed;
        }

        // One pass beforehand takes the one-time costs, such as buffers that grow on first use,
        // out of the measurement.
        Pass();
        // The counter covers this thread only, so work on other threads does not disturb the
        // result. Even one small object per pass would show up over 100 passes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Pass();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

/// <summary>
/// Checks where in a frame clicks are dispatched, by letting a click handler and a script's Update
/// write to the same list.
/// </summary>
public class ClickTimingTests
{
    private sealed class UpdateProbe : SceneScript
    {
        /// <summary>
        /// Null until the test assigns it, and Update then writes nothing.
        /// </summary>
        public List<string>? Log;
        protected override void Update() => Log?.Add("update " + Time.FrameCount);
    }

    [Fact]
    public void ClickHandlersRunInTheReleaseFrameBeforeUpdate()
    {
        using var run = new Run();
        var canvas = UiBuilder.Canvas();
        UiBuilder.EventSystem();
        var button = UiBuilder.Button(canvas, "Start", new Vector2(270, 480));
        var log = new List<string>();
        new GameObject("Probe").AddComponent<UpdateProbe>().Log = log;
        button.OnClick.AddListener(() => log.Add("click " + Time.FrameCount));
        run.Host.Step();

        run.Host.PointerDown(new Vector2(270, 480));
        run.Host.Step();
        // Drops the updates of the first two frames, so that only the release frame remains.
        log.Clear();
        run.Host.PointerUp();
        run.Host.Step();

        // Setup took frame 1, the press frame 2 and the release frame 3. The handler has to come
        // first, so that Update already sees the effect of the click in the same frame.
        Assert.Equal(new[] { "click 3", "update 3" }, log);
    }
}

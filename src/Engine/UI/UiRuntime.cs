using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// Dispatches the primary pointer to the UI once per frame, after input is polled and before
/// Update: a press on an interactable button presses it, and a release over the same button,
/// still interactable, runs its click handlers.
/// </summary>
public sealed class UiRuntime
{
    private readonly EngineRuntime _rt;
    private readonly List<EventSystem> _eventSystems = new(2);
    private readonly RenderList<Canvas> _raycastOrder = new(4);

    internal UiRuntime(EngineRuntime rt) => _rt = rt;

    internal EngineRuntime Runtime => _rt;

    /// <summary>The first enabled event system of an active object, in the order they were enabled.</summary>
    public EventSystem? CurrentEventSystem => _eventSystems.Count > 0 ? _eventSystems[0] : null;

    /// <summary>Measures text for fitting it to its box; the window sets its real font here.</summary>
    public ITextMeasure TextMeasure { get; set; } = ShippedFontWidths.Instance;

    /// <summary>Every enabled button of an active object.</summary>
    public RenderList<Button> Buttons { get; } = new(32);

    internal void AddEventSystem(EventSystem es)
    {
        if (!_eventSystems.Contains(es)) _eventSystems.Add(es);
    }

    internal void RemoveEventSystem(EventSystem es) => _eventSystems.Remove(es);
    internal void AddButton(Button b) => Buttons.Add(b);
    internal void RemoveButton(Button b)
    {
        Buttons.Remove(b);
        // Where it was, for the press guards of the buttons that take its place.
        if (_vanished.Count >= VanishedLimit) _vanished.RemoveAt(0);
        _vanished.Add((b, b.GetScreenRect(), _rt.Time.RealTime));
    }

    private const int VanishedLimit = 32;
    private readonly List<(Button button, RectF rect, double at)> _vanished = new(VanishedLimit);

    /// <summary>True when a button other than <paramref name="except"/> was hidden at this point less than <paramref name="seconds"/> ago.</summary>
    internal bool VanishedAt(Vector2 point, Button except, float seconds)
    {
        double now = _rt.Time.RealTime;
        for (int i = _vanished.Count - 1; i >= 0; i--)
        {
            var (button, rect, at) = _vanished[i];
            if (now - at >= seconds) continue;
            if (!ReferenceEquals(button, except) && !button.IsActiveAndEnabled && rect.Contains(point)) return true;
        }
        return false;
    }

    /// <summary>
    /// The topmost raycast target under a screen point across all active canvases (higher sort
    /// order first, then the one drawn last), or null.
    /// </summary>
    public Graphic? Raycast(Vector2 screen)
    {
        // A buffer of its own: the backend may be walking the draw-order list when a script asks.
        _rt.Rendering.SortCanvases(_raycastOrder);
        for (int c = _raycastOrder.Count - 1; c >= 0; c--)
        {
            var canvas = _raycastOrder[c];
            if (!canvas.IsActiveAndEnabled) continue;
            var hit = TopmostHit(canvas.GameObject, screen, isRoot: true);
            if (hit is not null) return hit;
        }
        return null;
    }

    // The drawing order walked backwards: later children first, then the object's own graphics.
    private static Graphic? TopmostHit(GameObject go, Vector2 screen, bool isRoot)
    {
        if (!go.ActiveSelf) return null;
        if (!isRoot && go.GetComponent<Canvas>() is { Enabled: true }) return null;
        var t = go.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var hit = TopmostHit(t.GetChild(i).GameObject, screen, isRoot: false);
            if (hit is not null) return hit;
        }
        var components = go.Components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i] is Graphic { RaycastTarget: true, Enabled: true, IsDestroyed: false } g && g.GetScreenRect().Contains(screen))
                return g;
        }
        return null;
    }

    /// <summary>The enabled button a graphic belongs to (on its object or an ancestor), or null.</summary>
    public static Button? ButtonOf(Graphic? graphic)
    {
        for (var t = graphic?.Transform; t is not null; t = t.Parent)
        {
            var b = t.GameObject.GetComponent<Button>();
            if (b is not null && b.IsActiveAndEnabled) return b;
        }
        return null;
    }

    /// <summary>The button the topmost raycast target under a screen point belongs to, interactable or not.</summary>
    public Button? ButtonAt(Vector2 screen) => ButtonOf(Raycast(screen));

    internal void Dispatch()
    {
        var buttons = Buttons;
        for (int i = 0; i < buttons.Count; i++) buttons[i].LinkTarget();

        var es = CurrentEventSystem;
        if (es is null) return;
        var input = _rt.Input;
        var p = input.PointerPosition;
        if (input.PointerDown && input.PointerUp)
        {
            // Both edges since the last frame: still held means it was released and pressed again.
            if (input.PointerHeld) { Release(es, p); Press(es, p); }
            else { Press(es, p); Release(es, p); }
        }
        else if (input.PointerDown) Press(es, p);
        else if (input.PointerUp) Release(es, p);

        if (es.Pressed is { } pressed)
        {
            if (!pressed.IsActiveAndEnabled) es.CancelPress();
            else es.PressedIsOver = ReferenceEquals(ButtonAt(p), pressed);
        }
    }

    private void Press(EventSystem es, Vector2 p)
    {
        es.CancelPress();
        var button = ButtonAt(p);
        if (button is null || !button.Interactable || PressGuard.Guards(button, p)) return;
        es.Pressed = button;
        es.PressedIsOver = true;
    }

    private void Release(EventSystem es, Vector2 p)
    {
        var button = es.Pressed;
        es.CancelPress();
        if (button is null || !button.IsActiveAndEnabled || !button.Interactable) return;
        if (!ReferenceEquals(ButtonAt(p), button)) return;
        button.OnClick.Invoke();
    }
}

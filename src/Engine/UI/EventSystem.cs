namespace MergeLine.Engine;

/// <summary>
/// The dispatcher of pointer events to the UI. Only the current one (the first enabled on an
/// active object) dispatches; when it goes away, the next one takes over.
/// </summary>
public sealed class EventSystem : Component
{
    private UiRuntime? _ui;

    public static EventSystem? Current => EngineRuntime.Current?.UI.CurrentEventSystem;

    /// <summary>True when this is the current dispatcher and a raycast target is under the pointer now.</summary>
    public bool IsPointerOverUI
    {
        get
        {
            var ui = _ui;
            if (ui is null || !ReferenceEquals(ui.CurrentEventSystem, this)) return false;
            return ui.Raycast(ui.Runtime.Input.PointerPosition) is not null;
        }
    }

    /// <summary>The button the pointer went down on, until the pointer is released.</summary>
    public Button? Pressed { get; internal set; }

    // Whether the pointer is still over the pressed button, for its pressed colour.
    internal bool PressedIsOver;

    internal void CancelPress()
    {
        Pressed = null;
        PressedIsOver = false;
    }

    internal override void EngineEnable()
    {
        CancelPress();
        _ui = GameObject.Runtime?.UI;
        _ui?.AddEventSystem(this);
    }

    internal override void EngineDisable()
    {
        CancelPress();
        _ui?.RemoveEventSystem(this);
        _ui = null;
    }
}

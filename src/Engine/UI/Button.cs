namespace MergeLine.Engine;

/// <summary>
/// A pressable UI element. A click is a press and a release on the same interactable button; the
/// handlers in <see cref="OnClick"/> are wired by code at run time and never copied or saved. The
/// button tints <see cref="TargetGraphic"/> (or the Image on its own object) by its state.
/// </summary>
public sealed class Button : Component
{
    public Image? TargetGraphic;

    [SerializeField] public bool Interactable { get; set; } = true;

    /// <summary>The key a desktop presses this button with (a key name such as "Space" or "B"); empty for none.</summary>
    public string Hotkey = "";

    public Color NormalColor = Color.White;
    public Color PressedColor = new(0.8f, 0.8f, 0.8f);
    public Color DisabledColor = new(0.6f, 0.6f, 0.6f, 0.6f);

    private UiRuntime? _ui;

    public Button() => OnClick = new ButtonClickedEvent(this);

    public ButtonClickedEvent OnClick { get; }

    /// <summary>The graphic this button tints: <see cref="TargetGraphic"/>, else the Image on its own object.</summary>
    public Image? Target => TargetGraphic is { IsDestroyed: false } t ? t : GetComponent<Image>();

    /// <summary>Held down by the pointer, which is still over it.</summary>
    public bool IsPressed
    {
        get
        {
            var es = (_ui ?? GameObject?.Runtime?.UI)?.CurrentEventSystem;
            return es is not null && ReferenceEquals(es.Pressed, this) && es.PressedIsOver && IsActiveAndEnabled;
        }
    }

    /// <summary>The colour the backend multiplies the target graphic with.</summary>
    public Color CurrentTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : NormalColor;

    public RectF GetScreenRect() => UiLayout.Place(Transform).Rect;

    internal void LinkTarget()
    {
        var target = Target;
        if (target is not null) target.TintedBy = this;
    }

    internal override void EngineEnable()
    {
        _ui = GameObject.Runtime?.UI;
        _ui?.AddButton(this);
        LinkTarget();
    }

    internal override void EngineDisable()
    {
        _ui?.RemoveButton(this);
        _ui = null;
    }
}

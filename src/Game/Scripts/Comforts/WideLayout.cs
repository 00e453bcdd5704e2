using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// The UI's arrangement for a window at least <see cref="MinAspect"/> wide over its height: the
/// canvas takes the whole window, scaled by its height, and each listed element takes the place
/// written for it (a HUD across the top, columns beside the field). A narrower window gets the
/// elements' own, portrait places back. Only where things stand changes; what they show does not.
/// </summary>
public sealed class WideLayout : SceneScript
{
    public Canvas Canvas = null!;
    /// <summary>Width over height from which the wide arrangement is used.</summary>
    public float MinAspect = 1.5f;
    /// <summary>The canvas's scaling and widest column while wide (0 = the whole window).</summary>
    public float MatchWidthOrHeight = 1f;
    public float MaxAspect;
    public WidePlace[] Places = Array.Empty<WidePlace>();

    private WidePlace[] _tall = Array.Empty<WidePlace>();
    private float _tallMatch, _tallMaxAspect;
    private bool _captured;

    /// <summary>True while the wide arrangement is shown.</summary>
    public bool IsWide { get; private set; }

    protected override void Awake()
    {
        Capture();
        Apply(WantsWide());
    }

    protected override void Update()
    {
        bool wide = WantsWide();
        if (wide != IsWide) Apply(wide);
    }

    private bool WantsWide()
    {
        var screen = Canvas.ScreenSize;
        return screen.Y > 0f && screen.X / screen.Y >= MinAspect;
    }

    // The places the elements were laid out with, to give back to a narrower window.
    private void Capture()
    {
        if (_captured) return;
        _captured = true;
        _tallMatch = Canvas.MatchWidthOrHeight;
        _tallMaxAspect = Canvas.MaxAspect;
        _tall = new WidePlace[Places.Length];
        for (int i = 0; i < Places.Length; i++)
        {
            var t = Places[i].Target;
            _tall[i] = new WidePlace
            {
                Target = t,
                AnchorMin = t.AnchorMin,
                AnchorMax = t.AnchorMax,
                Pivot = t.Pivot,
                AnchoredPosition = t.AnchoredPosition,
                SizeDelta = t.SizeDelta,
                Side = t.GetComponent<HudEdge>()?.Side ?? HudSide.Top,
            };
        }
    }

    private void Apply(bool wide)
    {
        IsWide = wide;
        Canvas.MatchWidthOrHeight = wide ? MatchWidthOrHeight : _tallMatch;
        Canvas.MaxAspect = wide ? MaxAspect : _tallMaxAspect;
        var places = wide ? Places : _tall;
        for (int i = 0; i < places.Length; i++) places[i].ApplyTo(places[i].Target);
    }
}

/// <summary>Where one UI element stands in the wide arrangement, and which side of the field it holds if it is a HUD edge.</summary>
public sealed class WidePlace
{
    public RectTransform Target = null!;
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);
    public HudSide Side;

    internal void ApplyTo(RectTransform t)
    {
        t.AnchorMin = AnchorMin;
        t.AnchorMax = AnchorMax;
        t.Pivot = Pivot;
        t.AnchoredPosition = AnchoredPosition;
        t.SizeDelta = SizeDelta;
        if (t.GetComponent<HudEdge>() is { } edge) edge.Side = Side;
    }
}

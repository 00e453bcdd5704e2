using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// Makes an upgrade card feel like the button it is: it sinks while held, pops and flashes when a
/// step is bought, shows what the upgrade gives now beside what the next step gives ("100% →"
/// before the panel's "110%"), and when the step cannot be paid its texts fade, except the price
/// that is short, which turns red. Looks only; the panel sells.
/// </summary>
public sealed class UpgradeCardLook : SceneScript
{
    public UpgradePanel Panel = null!;
    public Image? Flash;
    public Text[] Labels = Array.Empty<Text>();
    /// <summary>The value the upgrade stands at now; its text is a format with the percentage as {0}.</summary>
    public Text? Now;
    public Text? GoldPrice;
    public Text? DiamondPrice;
    public Color ShortColor = new(1f, 0.42f, 0.42f);
    public float PressedScale = 0.95f;
    public float PopScale = 1.08f;
    public float PopSeconds = 0.3f;
    public float FlashAlpha = 0.6f;
    public float DisabledTextAlpha = 0.45f;

    private Color[] _colors = Array.Empty<Color>();
    private string _nowFormat = "{0}";
    private int _level;
    private int _nowShownFor = -1;
    private float _popLeft;

    /// <summary>True from a purchase until its pop has played.</summary>
    public bool Popping => _popLeft > 0f;

    protected override void Awake()
    {
        _colors = new Color[Labels.Length];
        for (int i = 0; i < Labels.Length; i++) _colors[i] = Labels[i].Color;
        if (Now is not null) _nowFormat = Now.Value;
    }

    protected override void OnEnable()
    {
        _level = Panel.level;
        _popLeft = 0f;
        _nowShownFor = -1;
        Apply();
    }

    protected override void LateUpdate()
    {
        if (Panel.level > _level) _popLeft = PopSeconds;
        _level = Panel.level;
        if (_popLeft > 0f) _popLeft = MathF.Max(0f, _popLeft - Time.UnscaledDeltaTime);
        Apply();
    }

    private void Apply()
    {
        var button = Panel.UpgradeButton;
        float scale = 1f;
        float flash = 0f;
        if (_popLeft > 0f && PopSeconds > 0f)
        {
            float t = 1f - _popLeft / PopSeconds;
            scale = 1f + (PopScale - 1f) * MathF.Sin(MathF.PI * t);
            flash = FlashAlpha * (1f - t);
        }
        else if (button.IsPressed) scale = PressedScale;
        Transform.LocalScale = new System.Numerics.Vector3(scale, scale, 1f);
        if (Flash is not null)
        {
            var c = Flash.Color;
            Flash.Color = new Color(c.R, c.G, c.B, flash);
        }
        ShowNow();

        bool enabled = button.Interactable || _popLeft > 0f;
        ShortOf(out bool goldShort, out bool diamondsShort);
        for (int i = 0; i < Labels.Length; i++)
        {
            var label = Labels[i];
            var c = _colors[i];
            bool isShort = !enabled && (goldShort && ReferenceEquals(label, GoldPrice) || diamondsShort && ReferenceEquals(label, DiamondPrice));
            label.Color = isShort ? ShortColor : new Color(c.R, c.G, c.B, enabled ? c.A : c.A * DisabledTextAlpha);
        }
    }

    // The step before the next one is where the upgrade stands; at MAX the panel says so alone.
    private void ShowNow()
    {
        if (Now is null || Panel.level == _nowShownFor) return;
        _nowShownFor = Panel.level;
        var steps = Panel.Multiplayer.Multiplies;
        bool atMax = Panel.level >= steps.Length || Panel.level < 1;
        if (Now.GameObject.ActiveSelf == atMax) Now.GameObject.SetActive(!atMax);
        if (!atMax)
            Now.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, _nowFormat, UpgradePanel.FormatPercent(steps[Panel.level - 1].value));
    }

    private void ShortOf(out bool gold, out bool diamonds)
    {
        gold = diamonds = false;
        var steps = Panel.Multiplayer.Multiplies;
        var box = ServiceRegistry.Get<BoxSave>();
        if (box is null || Panel.level < 0 || Panel.level >= steps.Length) return;
        var step = steps[Panel.level];
        gold = box.Data.Coins < step.Goold;
        diamonds = box.Data.Diamonds < step.Diamonds;
    }
}

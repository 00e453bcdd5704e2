using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// Makes an upgrade card feel like the button it is: it sinks while held, pops and flashes when a
/// step is bought, and its texts fade when the step cannot be paid for. Looks only; the panel
/// sells.
/// </summary>
public sealed class UpgradeCardLook : SceneScript
{
    public UpgradePanel Panel = null!;
    public Image? Flash;
    public Text[] Labels = Array.Empty<Text>();
    public float PressedScale = 0.95f;
    public float PopScale = 1.08f;
    public float PopSeconds = 0.3f;
    public float FlashAlpha = 0.6f;
    public float DisabledTextAlpha = 0.45f;

    private float[] _alphas = Array.Empty<float>();
    private int _level;
    private float _popLeft;

    /// <summary>True from a purchase until its pop has played.</summary>
    public bool Popping => _popLeft > 0f;

    protected override void Awake()
    {
        _alphas = new float[Labels.Length];
        for (int i = 0; i < Labels.Length; i++) _alphas[i] = Labels[i].Color.A;
    }

    protected override void OnEnable()
    {
        _level = Panel.level;
        _popLeft = 0f;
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
        bool enabled = button.Interactable || _popLeft > 0f;
        for (int i = 0; i < Labels.Length; i++)
        {
            var c = Labels[i].Color;
            Labels[i].Color = new Color(c.R, c.G, c.B, enabled ? _alphas[i] : _alphas[i] * DisabledTextAlpha);
        }
    }
}

using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The game screen's 1x / 2x button: doubles game time. Not remembered: every run starts at 1x.</summary>
public sealed class SpeedToggle : SceneScript
{
    public Button Button = null!;
    public Text Label = null!;
    public float FastScale = 2f;

    public bool IsFast => Time.TimeScale > 1f;

    protected override void Awake() => Button.OnClick.AddListener(Toggle);

    protected override void OnDestroy() => Button.OnClick.RemoveListener(Toggle);

    protected override void OnEnable() => Refresh();

    public void Toggle()
    {
        Time.TimeScale = IsFast ? 1f : FastScale;
        Refresh();
    }

    private void Refresh() => Label.Value = IsFast ? Fmt.F($"{FastScale:0.#}x") : "1x";
}

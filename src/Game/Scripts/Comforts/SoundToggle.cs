using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The menu's sound button; the choice is kept in the preferences, so it survives restarts.</summary>
public sealed class SoundToggle : SceneScript
{
    public const string Key = "SoundOn";

    public Button Button = null!;
    public Text Label = null!;
    public Image? Icon;
    public Color OnColor = Color.White;
    public Color OffColor = new(1f, 1f, 1f, 0.35f);

    public static bool SoundOn => PlayerPrefs.GetInt(Key, 1) != 0;

    protected override void Awake()
    {
        SoundSettings.Muted = !SoundOn;
        Button.OnClick.AddListener(Toggle);
    }

    protected override void OnDestroy() => Button.OnClick.RemoveListener(Toggle);

    protected override void OnEnable() => Refresh();

    public void Toggle()
    {
        bool on = !SoundOn;
        PlayerPrefs.SetInt(Key, on ? 1 : 0);
        SoundSettings.Muted = !on;
        Refresh();
    }

    private void Refresh()
    {
        Label.Value = SoundOn ? "SOUND ON" : "SOUND OFF";
        if (Icon is not null) Icon.Color = SoundOn ? OnColor : OffColor;
    }
}

using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// The menu's sound button. The choice is kept in the one sound preference that the publisher
/// package reads too, so it survives restarts and both agree.
/// </summary>
public sealed class SoundToggle : SceneScript
{
    // Earlier builds kept the switch under a key of their own; it is carried over once.
    internal const string LegacyKey = "SoundOn";

    public Button Button = null!;
    public Text Label = null!;
    public Image? Icon;
    public Color OnColor = Color.White;
    public Color OffColor = new(1f, 1f, 1f, 0.35f);

    public static bool SoundOn => SoundSettings.StoredOn;

    protected override void Awake()
    {
        if (PlayerPrefs.HasKey(LegacyKey))
        {
            PlayerPrefs.SetInt(SoundSettings.PreferenceKey, PlayerPrefs.GetInt(LegacyKey, 1) != 0 ? 1 : 0);
            PlayerPrefs.DeleteKey(LegacyKey);
        }
        SoundSettings.Muted = !SoundOn;
        Button.OnClick.AddListener(Toggle);
    }

    protected override void OnDestroy() => Button.OnClick.RemoveListener(Toggle);

    protected override void OnEnable() => Refresh();

    public void Toggle()
    {
        SoundSettings.SetOn(!SoundOn);
        Refresh();
    }

    // The settings panel turns sound on and off too: the button follows it.
    protected override void Update()
    {
        if (_shown != SoundOn) Refresh();
    }

    private bool? _shown;

    private void Refresh()
    {
        _shown = SoundOn;
        Label.Value = SoundOn ? "SOUND ON" : "SOUND OFF";
        if (Icon is not null) Icon.Color = SoundOn ? OnColor : OffColor;
    }
}

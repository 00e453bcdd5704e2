using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The menu's settings button: asks the window for its settings panel.</summary>
public sealed class SettingsButton : SceneScript
{
    public Button Button = null!;

    protected override void Awake() => Button.OnClick.AddListener(Application.OpenSettings);

    protected override void OnDestroy() => Button.OnClick.RemoveListener(Application.OpenSettings);
}

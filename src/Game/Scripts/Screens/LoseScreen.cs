/*
 * Ties the reload button to Levels.RestartLevel from Start until destruction, so hiding the screen
 * keeps the listener.
 */
using MergeLine.Engine;

namespace MergeLine.Scripts;

public sealed class LoseScreen : Screen
{
    public Button ButtonReload = null!;

    protected override void Start() => ButtonReload.OnClick.AddListener(restart);

    protected override void OnDestroy() => ButtonReload.OnClick.RemoveListener(restart);

    public void restart() => Levels.RestartLevel();
}

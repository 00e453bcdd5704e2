/*
 * Hands each click on the next-level button, hooked up in Start, to Levels.LoadCurrent.
 */
using MergeLine.Engine;

namespace MergeLine.Scripts;

public sealed class WinScreen : Screen
{
    public Button NextLevelButton = null!;

    protected override void Start() => NextLevelButton.OnClick.AddListener(OnNextLevelClick);

    public void OnNextLevelClick() => Levels.LoadCurrent();
}

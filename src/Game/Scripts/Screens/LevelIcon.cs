using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>One stage icon of the menu: a picture and the stage number.</summary>
public sealed class LevelIcon : SceneScript
{
    public Image Image = null!;
    public Text? Level;
}

using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Base of the four screens: a screen is shown exactly while its object is active.</summary>
public abstract class Screen : SceneScript
{
    public virtual void Show(bool state) => GameObject.SetActive(state);
}


namespace MergeLine.Scripts;

/// <summary>Seconds of flight left of a bullet.</summary>
public struct LifeCycle
{
    public float value;
}

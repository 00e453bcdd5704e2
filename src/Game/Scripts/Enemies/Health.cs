
namespace MergeLine.Scripts;

/// <summary>Health left of an enemy.</summary>
public struct Health
{
    public float value;
}

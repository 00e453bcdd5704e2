
namespace MergeLine.Scripts;

/// <summary>Damage one bullet deals.</summary>
public struct Damage
{
    public float value;
}

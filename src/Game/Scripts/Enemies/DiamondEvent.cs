
namespace MergeLine.Scripts;

/// <summary>Diamonds to add, negative to spend.</summary>
public struct DiamondEvent
{
    public int value;
}


namespace MergeLine.Scripts;

/// <summary>Gold to add, negative to spend.</summary>
public struct GoldEvent
{
    public int value;
}

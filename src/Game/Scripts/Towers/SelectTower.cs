
namespace MergeLine.Scripts;

/// <summary>Marks the tower being dragged.</summary>
public struct SelectTower
{

}


namespace MergeLine.Scripts;

/// <summary>The buy button was pressed.</summary>
public struct SpawnEventTower
{

}


namespace MergeLine.Scripts;

/// <summary>A request to write the save file.</summary>
public struct EventSave
{

}

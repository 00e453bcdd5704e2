
namespace MergeLine.Scripts;

/// <summary>Seconds of freeze left on a tower: its reload stands still meanwhile.</summary>
public struct FreezeEvent
{
    public float value;
}

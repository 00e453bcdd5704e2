namespace MergeLine.Scripts;

/// <summary>One platform slot of the save file: the platform index and the id of the tower on it (0 when none).</summary>
public sealed class TowerPlace
{
    public int platformdId;
    public int TowerId;
}

using System.Numerics;

namespace MergeLine.Scripts;

/// <summary>Where the diamond reward of a cleared wave flies out from.</summary>
public struct DiamondsEvcnt
{
    public Vector3 LastEnemyDied;
}

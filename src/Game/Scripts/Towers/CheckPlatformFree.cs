using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Move this tower onto this platform if the platform is free.</summary>
public struct CheckPlatformFree
{
    public Tower Tower;
    public Transform Platform;
}

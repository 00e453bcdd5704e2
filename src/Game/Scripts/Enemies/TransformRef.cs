using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The transform that MoverSystem moves.</summary>
public struct TransformRef
{
    public Transform value;
}

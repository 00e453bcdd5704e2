using System.Numerics;

namespace MergeLine.Engine;

/// <summary>One step of a path: a straight line to <see cref="To"/>, or a cubic curve bent by <see cref="C1"/> and <see cref="C2"/>.</summary>
public sealed class IconSegment
{
    public Vector2 To;
    public Vector2? C1;
    public Vector2? C2;

    public bool IsCurve => C1 is not null;
}

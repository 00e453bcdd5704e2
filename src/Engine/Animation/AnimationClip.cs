namespace MergeLine.Engine;

/// <summary>Keyframed local position, rotation and scale of an object and its named children.</summary>
public sealed class AnimationClip
{
    /// <summary>Seconds; a looping state wraps at this time, a non-looping one holds here.</summary>
    public float Length = 1f;
    public List<AnimationCurve> Curves = new();
}

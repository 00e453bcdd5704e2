namespace MergeLine.Engine;

/// <summary>One state of an <see cref="AnimatorController"/>: a clip, whether it loops, and its playback speed.</summary>
public sealed class AnimatorState
{
    public string Name = "";
    public AnimationClip Clip = new();

    /// <summary>A looping state wraps around; a non-looping one holds its last frame.</summary>
    public bool Loop;
    public float Speed = 1f;
}

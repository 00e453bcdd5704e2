namespace MergeLine.Engine;

/// <summary>Keys of one property of one object, interpolated linearly.</summary>
public sealed class AnimationCurve
{
    /// <summary>Child path from the animator's object, such as "Turret/Barrel"; "" is the object itself.</summary>
    public string Path = "";

    /// <summary>"position", "rotation" (Euler degrees) or "scale", all local.</summary>
    public string Property = "position";
    public List<Keyframe> Keys = new();
}

namespace MergeLine.Engine;

/// <summary>A cross-fade to <see cref="To"/> fired by a trigger, from one state or (From empty) from any state.</summary>
public sealed class AnimatorTransition
{
    public string Trigger = "";

    /// <summary>The state it leaves; "" means any state (but never re-enters the state it is already in).</summary>
    public string From = "";
    public string To = "";

    /// <summary>Fade length as a fraction of the target clip's length; 0 jumps at once.</summary>
    public float Duration = 0.1f;
}

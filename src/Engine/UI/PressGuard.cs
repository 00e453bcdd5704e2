namespace MergeLine.Engine;

/// <summary>
/// Ignores presses on the buttons under its object for <see cref="Seconds"/> of real time after the
/// object becomes active, so a tap meant for the screen that just went away cannot press a button
/// of the one that replaced it.
/// </summary>
public sealed class PressGuard : Component
{
    public float Seconds = 0.5f;

    private double _shownAt = double.NegativeInfinity;

    /// <summary>True while the guard is still holding presses back.</summary>
    public bool Holding
    {
        get
        {
            var rt = GameObject?.Runtime;
            return rt is not null && IsActiveAndEnabled && rt.Time.RealTime - _shownAt < Seconds;
        }
    }

    internal override void EngineEnable() => _shownAt = GameObject.Runtime?.Time.RealTime ?? double.NegativeInfinity;

    /// <summary>True when a guard on the button's object or above it is holding presses back.</summary>
    public static bool Guards(Button button)
    {
        for (var t = button.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<PressGuard>();
            if (g is not null && g.Holding) return true;
        }
        return false;
    }
}

namespace MergeLine.Engine;

/// <summary>
/// Guards the buttons under its object against taps meant for a button that has just gone away:
/// for <see cref="Seconds"/> of real time after a button is hidden, a press on a guarded button
/// that lands where the hidden one was is ignored. A screen that replaces another thus never
/// takes the tap that was meant for the one before, while taps elsewhere work at once.
/// </summary>
public sealed class PressGuard : Component
{
    public float Seconds = 0.5f;

    /// <summary>True when a guard holds back a press on the centre of the button, where a tap on it lands.</summary>
    public static bool Guards(Button button) => Guards(button, button.GetScreenRect().Center);

    /// <summary>True when a guard on the button's object or above it holds back a press at this point now.</summary>
    public static bool Guards(Button button, System.Numerics.Vector2 point)
    {
        var ui = button.GameObject?.Runtime?.UI;
        if (ui is null) return false;
        for (var t = button.Transform; t is not null; t = t.Parent)
        {
            var g = t.GameObject.GetComponent<PressGuard>();
            if (g is not null && g.IsActiveAndEnabled && ui.VanishedAt(point, button, g.Seconds)) return true;
        }
        return false;
    }
}

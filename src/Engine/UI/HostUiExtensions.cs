using System.Numerics;

namespace MergeLine.Engine;

/// <summary>Test and --headless helpers that drive the UI through real pointer input.</summary>
public static class HostUiExtensions
{
    /// <summary>
    /// Taps the centre of the button's screen rectangle (press, a frame, release, a frame). Throws
    /// when that point would not reach the button: it is inactive, off screen, has nothing that
    /// takes presses, or something else lies on top of it. A non-interactable button is tapped
    /// all the same (and does not click). A button that a press guard holds back, because another
    /// button was just hidden at that spot, is tapped once the guard lets it through, as a
    /// player's next tap would be.
    /// </summary>
    public static void Click(this HeadlessHost host, Button button)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(button);
        var name = button.IsDestroyed ? button.GameObject.Name : button.Transform.GetPath();
        if (button.IsDestroyed) throw new InvalidOperationException($"cannot click button '{name}': it was destroyed");
        if (!button.IsActiveAndEnabled)
            throw new InvalidOperationException($"cannot click button '{name}': it is {(button.GameObject.ActiveInHierarchy ? "disabled" : "on an inactive object (is its screen hidden?)")}");
        var ui = host.Runtime.UI;
        if (ui.CurrentEventSystem is null)
            throw new InvalidOperationException($"cannot click button '{name}': there is no active EventSystem to dispatch the tap");

        for (int i = 0; i < 600 && PressGuard.Guards(button); i++) host.Step();

        var centre = button.GetScreenRect().Center;
        var rt = host.Runtime;
        if (centre.X < 0 || centre.Y < 0 || centre.X > rt.ScreenWidth || centre.Y > rt.ScreenHeight)
            throw new InvalidOperationException($"cannot click button '{name}': its centre {centre} is off the {rt.ScreenWidth}x{rt.ScreenHeight} screen");
        var hit = ui.Raycast(centre);
        var reached = UiRuntime.ButtonOf(hit);
        if (!ReferenceEquals(reached, button))
        {
            string why = hit is null
                ? "nothing there takes presses (give it an Image with RaycastTarget, under an active Canvas)"
                : $"'{hit.Transform.GetPath()}' lies on top of it";
            throw new InvalidOperationException($"cannot click button '{name}' at {centre}: {why}");
        }
        host.Tap(centre);
    }

    /// <summary>The screen point (pixels from the top-left) of a world point, seen by the main camera.</summary>
    public static Vector2 WorldToScreen(this HeadlessHost host, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(host);
        var camera = host.Runtime.Rendering.MainCamera
            ?? throw new InvalidOperationException("no main camera: enable a Camera on an active object tagged \"MainCamera\"");
        var p = camera.WorldToScreenPoint(world);
        if (p.Z <= 0f) throw new InvalidOperationException($"the point {world} is behind the main camera");
        return new Vector2(p.X, p.Y);
    }
}

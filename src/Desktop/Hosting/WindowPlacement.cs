using System.Numerics;
using MergeLine.Engine;
using Raylib_cs;

namespace MergeLine.Desktop;

/// <summary>
/// The window's size and position, kept in the preferences when the player has moved or resized
/// the window, and given back at the next start (unless --size asks otherwise): the size, and the
/// position while it still lies on a monitor. A run that leaves the window as it opened writes nothing.
/// </summary>
internal sealed class WindowPlacement
{
    private const string X = "WindowX", Y = "WindowY", Width = "WindowWidth", Height = "WindowHeight";

    private readonly (int X, int Y, int W, int H) _opened;

    private WindowPlacement() => _opened = Current();

    /// <summary>Gives the window its remembered place, then notes where it stands.</summary>
    public static WindowPlacement Restore(PreferenceStore prefs, LaunchOptions options)
    {
        Apply(prefs, options);
        return new WindowPlacement();
    }

    private static void Apply(PreferenceStore prefs, LaunchOptions options)
    {
        if (options.SizeGiven || !prefs.HasKey(Width) || !prefs.HasKey(Height)) return;
        int w = prefs.GetInt(Width), h = prefs.GetInt(Height);
        if (w < 180 || h < 320) return;
        Raylib.SetWindowSize(w, h);
        if (!prefs.HasKey(X) || !prefs.HasKey(Y)) return;
        var at = new Vector2(prefs.GetInt(X), prefs.GetInt(Y));
        // A monitor unplugged since must not leave the window out of sight.
        for (int m = 0; m < Raylib.GetMonitorCount(); m++)
        {
            var origin = Raylib.GetMonitorPosition(m);
            var area = new Rectangle(origin.X, origin.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
            if (Raylib.CheckCollisionPointRec(at + new Vector2(40, 20), area))
            {
                Raylib.SetWindowPosition((int)at.X, (int)at.Y);
                return;
            }
        }
    }

    /// <summary>Remembers the window if the player moved or resized it; a fullscreen window is not a size to come back to.</summary>
    public void Remember(PreferenceStore prefs)
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized()) return;
        var now = Current();
        if (now == _opened) return;
        prefs.SetInt(X, now.X);
        prefs.SetInt(Y, now.Y);
        prefs.SetInt(Width, now.W);
        prefs.SetInt(Height, now.H);
    }

    private static (int X, int Y, int W, int H) Current()
    {
        var at = Raylib.GetWindowPosition();
        return ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }
}

using System.Numerics;
using MergeLine.Engine;
using Raylib_cs;

namespace MergeLine.Desktop;

/// <summary>
/// The keys of the game's buttons, as the UI content names them on each Button ("Hotkey"): a key
/// press is a click at the button's centre, fed to the engine like the mouse's, so it does what a
/// click does and no more: a hidden or covered button is not pressed, and a disabled one gets the
/// tap a player's would, which the game answers with why it cannot be pressed.
/// </summary>
internal sealed class Hotkeys
{
    private readonly Dictionary<string, KeyboardKey?> _keys = new(StringComparer.OrdinalIgnoreCase);

    public void Press(KeyboardKey key, EngineRuntime rt, PointerQueue queue, LogSink log)
    {
        if (queue.IsDown) return; // the pointer is held (a drag): a click now would end it
        var buttons = rt.UI.Buttons;
        Vector2? disabled = null;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.Hotkey.Length == 0 || KeyOf(b.Hotkey, log) != key || !b.IsActiveAndEnabled) continue;
            var centre = b.GetScreenRect().Center;
            if (!ReferenceEquals(rt.UI.ButtonAt(centre), b)) continue;
            // Of two showing buttons with one key, the one that can be pressed takes it.
            if (!b.Interactable)
            {
                disabled ??= centre;
                continue;
            }
            Tap(queue, centre);
            return;
        }
        if (disabled is { } at) Tap(queue, at);
    }

    private static void Tap(PointerQueue queue, Vector2 at)
    {
        queue.Add(new PointerEvent(PointerEventKind.Press, at));
        queue.Add(new PointerEvent(PointerEventKind.Release, at));
    }

    // raylib's names: "Space", "B", "F", "Enter"...; a name it does not know is said once and ignored.
    private KeyboardKey? KeyOf(string name, LogSink log)
    {
        if (_keys.TryGetValue(name, out var key)) return key;
        key = Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var k) && k != KeyboardKey.Null ? k : null;
        if (key is null) log.Warning($"A button's Hotkey '{name}' is not a key name (like Space, B or F); the button has no key");
        _keys[name] = key;
        return key;
    }
}

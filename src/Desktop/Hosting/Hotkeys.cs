using MergeLine.Engine;
using Raylib_cs;

namespace MergeLine.Desktop;

/// <summary>
/// The keys of the game's buttons, as the UI content names them on each Button ("Hotkey"): a key
/// press is a click at the button's centre, fed to the engine like the mouse's, so it does what a
/// click does and no more (a hidden, disabled or covered button is not pressed).
/// </summary>
internal sealed class Hotkeys
{
    private readonly Dictionary<string, KeyboardKey?> _keys = new(StringComparer.OrdinalIgnoreCase);

    public void Press(KeyboardKey key, EngineRuntime rt, PointerQueue queue, LogSink log)
    {
        if (queue.IsDown) return; // the pointer is held (a drag): a click now would end it
        var buttons = rt.UI.Buttons;
        for (int i = 0; i < buttons.Count; i++)
        {
            var b = buttons[i];
            if (b.Hotkey.Length == 0 || KeyOf(b.Hotkey, log) != key) continue;
            if (!b.IsActiveAndEnabled || !b.Interactable) continue;
            var centre = b.GetScreenRect().Center;
            if (!ReferenceEquals(rt.UI.ButtonAt(centre), b)) continue;
            queue.Add(new PointerEvent(PointerEventKind.Press, centre));
            queue.Add(new PointerEvent(PointerEventKind.Release, centre));
            return;
        }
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

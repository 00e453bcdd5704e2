using System.Globalization;
using System.Numerics;
using MergeLine.Desktop.Rendering;
using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>
/// The settings panel that content/prefabs/ui/Settings lays out: master, music and effects volume
/// sliders, the sound switch and fullscreen. It opens from the menu's settings button and from the
/// pause overlay, holds the game still like the pause does, and applies every change at once: the
/// volumes and the switch go to <see cref="SoundSettings"/> (and so to the preferences), fullscreen
/// to the window. Like the pause overlay it belongs to the window, and its pointer events never
/// reach the engine.
/// </summary>
internal sealed class SettingsOverlay
{
    public const string PrefabPath = "prefabs/ui/Settings";

    public enum Control { None, Master, Music, Effects, Sound, Fullscreen, Done }

    private static readonly Control[] Sliders = [Control.Master, Control.Music, Control.Effects];
    private static readonly Control[] Buttons = [Control.Sound, Control.Fullscreen, Control.Done];

    private readonly EngineRuntime _rt;
    private readonly Func<bool> _isFullscreen;
    private readonly Action _toggleFullscreen;
    private readonly GameObject? _root;
    private readonly Dictionary<Control, Slider> _sliders = new();
    private readonly Dictionary<Control, (RectTransform Rect, Text? Label, Image? Image, Engine.Color Color, Engine.Color Pressed)> _buttons = new();
    private Control _held;

    private sealed record Slider(RectTransform Track, RectTransform? Fill, RectTransform? Knob, Text? Value);

    /// <param name="isFullscreen">Whether the window fills the screen now.</param>
    /// <param name="toggleFullscreen">Switches the window between fullscreen and a window.</param>
    public SettingsOverlay(EngineRuntime rt, Func<bool> isFullscreen, Action toggleFullscreen)
    {
        _rt = rt;
        _isFullscreen = isFullscreen;
        _toggleFullscreen = toggleFullscreen;
        try
        {
            _root = rt.Content.LoadPrefab(PrefabPath);
        }
        catch (ContentException e)
        {
            rt.Log.Error($"The settings panel cannot be shown ({e.Message}); the menu's sound button still works");
            return;
        }
        foreach (var c in Sliders)
        {
            if (_root.Transform.Find($"Card/{c}/Track")?.GetComponent<RectTransform>() is not { } track) continue;
            _sliders[c] = new Slider(track, track.Transform.Find("Fill")?.GetComponent<RectTransform>(), track.Transform.Find("Knob")?.GetComponent<RectTransform>(),
                _root.Transform.Find($"Card/{c}/Value")?.GetComponent<Text>());
        }
        foreach (var c in Buttons)
        {
            if (_root.Transform.Find($"Card/{c}") is not { } t || t.GetComponent<RectTransform>() is not { } r) continue;
            var image = t.GetComponent<Image>();
            _buttons[c] = (r, t.Find("Label")?.GetComponent<Text>(), image, image?.Color ?? Engine.Color.White, t.GetComponent<Button>()?.PressedColor ?? Engine.Color.White);
        }
    }

    public bool Shown { get; private set; }

    public void Open()
    {
        Shown = _root is not null;
        _held = Control.None;
        Refresh();
    }

    public void Close()
    {
        Shown = false;
        _held = Control.None;
    }

    /// <summary>A slider follows the pointer from its press to its release; a button acts on a press and a release on it.</summary>
    public void Handle(PointerEvent e)
    {
        if (!Shown) return;
        switch (e.Kind)
        {
            case PointerEventKind.Press:
                _held = At(e.Position);
                if (_sliders.ContainsKey(_held)) Slide(_held, e.Position);
                break;
            case PointerEventKind.Move:
                if (_sliders.ContainsKey(_held)) Slide(_held, e.Position);
                break;
            case PointerEventKind.Release:
                if (_sliders.ContainsKey(_held)) Slide(_held, e.Position);
                else if (_held != Control.None && At(e.Position) == _held) Activate(_held);
                _held = Control.None;
                break;
        }
        Refresh();
    }

    /// <summary>Draws the panel over the frame on screen.</summary>
    public void Draw(FrameRenderer renderer)
    {
        if (Shown && _root is not null) renderer.DrawOverlay(_root);
    }

    /// <summary>Where a control sits on the window now (a slider: its track).</summary>
    public RectF? ControlRect(Control control) =>
        _sliders.TryGetValue(control, out var s) ? s.Track.GetScreenRect()
        : _buttons.TryGetValue(control, out var b) ? b.Rect.GetScreenRect()
        : null;

    public static float ValueOf(Control slider) => slider switch
    {
        Control.Master => SoundSettings.MasterVolume,
        Control.Music => SoundSettings.MusicVolume,
        _ => SoundSettings.EffectsVolume,
    };

    private Control At(Vector2 p)
    {
        foreach (var c in Sliders.Concat(Buttons))
        {
            // A slider takes a press a little above and below its thin track, where a finger lands.
            if (ControlRect(c) is not { } r) continue;
            float slack = _sliders.ContainsKey(c) ? r.Height : 0f;
            if (p.X >= r.X && p.X <= r.X + r.Width && p.Y >= r.Y - slack && p.Y <= r.Y + r.Height + slack) return c;
        }
        return Control.None;
    }

    private void Slide(Control slider, Vector2 p)
    {
        var r = _sliders[slider].Track.GetScreenRect();
        float value = r.Width > 0 ? Math.Clamp((p.X - r.X) / r.Width, 0f, 1f) : 0f;
        switch (slider)
        {
            case Control.Master: SoundSettings.MasterVolume = value; break;
            case Control.Music: SoundSettings.MusicVolume = value; break;
            default: SoundSettings.EffectsVolume = value; break;
        }
        Changed();
    }

    private void Activate(Control button)
    {
        switch (button)
        {
            case Control.Sound:
                SoundSettings.SetOn(!SoundSettings.StoredOn);
                Changed();
                break;
            case Control.Fullscreen:
                _toggleFullscreen();
                break;
            case Control.Done:
                Close();
                break;
        }
    }

    // The game stands still under the panel, so no frame's end writes the preferences: the panel does.
    private void Changed()
    {
        _rt.Music.Apply(paused: true);
        _rt.Prefs.Save();
    }

    private void Refresh()
    {
        foreach (var (c, s) in _sliders)
        {
            float v = ValueOf(c);
            if (s.Fill is { } fill) fill.AnchorMax = new Vector2(v, fill.AnchorMax.Y);
            if (s.Knob is { } knob)
            {
                knob.AnchorMin = new Vector2(v, knob.AnchorMin.Y);
                knob.AnchorMax = new Vector2(v, knob.AnchorMax.Y);
            }
            if (s.Value is { } text) text.Value = ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
        }
        if (_buttons.TryGetValue(Control.Sound, out var sound) && sound.Label is { } soundLabel) soundLabel.Value = SoundSettings.StoredOn ? "Sound: on" : "Sound: off";
        if (_buttons.TryGetValue(Control.Fullscreen, out var full) && full.Label is { } fullLabel) fullLabel.Value = _isFullscreen() ? "Fullscreen: on" : "Fullscreen: off";
        foreach (var (c, b) in _buttons)
            if (b.Image is { } image) image.Color = c == _held ? b.Color * b.Pressed : b.Color;
    }
}

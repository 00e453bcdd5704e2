using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Autoplay;

/// <summary>
/// The autoplayer's hand: a click or a drag becomes a queue of pointer states, one per frame, fed
/// to the engine's input before each frame, then a pause before the next decision.
/// </summary>
internal sealed class PointerGestures
{
    private readonly Queue<PointerStep> _steps = new();
    private int _pause;

    private sealed class PointerStep(bool down, Vector2 position, int frames)
    {
        public bool Down { get; } = down;
        public Vector2 Position { get; } = position;
        public int Frames { get; set; } = frames;
    }

    /// <summary>Feeds the pointer for the coming frame; false once the last gesture and the pause after it are over, when it is time to decide.</summary>
    public bool Feed(InputState input)
    {
        if (_steps.Count > 0)
        {
            var step = _steps.Peek();
            input.SetPointer(step.Down, step.Position);
            if (--step.Frames <= 0) _steps.Dequeue();
            return true;
        }
        if (_pause > 0)
        {
            _pause--;
            return true;
        }
        return false;
    }

    /// <summary>Waits this many frames, after any gesture still under way, before the next decision.</summary>
    public void Pause(int frames) => _pause = frames;

    /// <summary>Presses and releases on the button; false (and nothing pressed) while a screen that just showed still guards its buttons.</summary>
    public bool Click(Button button)
    {
        if (PressGuard.Guards(button))
        {
            _pause = 1;
            return false;
        }
        var c = button.GetScreenRect().Center;
        _steps.Enqueue(new PointerStep(true, c, 1));
        _steps.Enqueue(new PointerStep(false, c, 1));
        _pause = 3;
        return true;
    }

    // Long enough for the held tower to settle above its twin (it covers a quarter of the way each frame at 60 fps).
    public void Drag(Vector2 from, Vector2 to)
    {
        _steps.Enqueue(new PointerStep(true, from, 2));
        const int moves = 8;
        for (int i = 1; i <= moves; i++) _steps.Enqueue(new PointerStep(true, Vector2.Lerp(from, to, i / (float)moves), 1));
        _steps.Enqueue(new PointerStep(true, to, 24));
        _steps.Enqueue(new PointerStep(false, to, 1));
        _pause = 4;
    }
}

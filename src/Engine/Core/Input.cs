using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// The primary pointer (the left mouse button or the first touch). The backend reports its raw
/// state; the frame's first step turns it into press and release edges.
/// </summary>
public sealed class InputState
{
    private bool _rawDown;
    private Vector2 _rawPosition;
    private bool _pressedSincePoll;
    private bool _releasedSincePoll;

    public bool PointerDown { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerUp { get; private set; }
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Called by the backend or the headless host whenever the pointer changes.</summary>
    public void SetPointer(bool down, Vector2 screenPosition)
    {
        if (down && !_rawDown) _pressedSincePoll = true;
        if (!down && _rawDown) _releasedSincePoll = true;
        _rawDown = down;
        _rawPosition = screenPosition;
    }

    internal void Poll()
    {
        // A press and release between two frames still counts as both.
        PointerDown = _pressedSincePoll;
        PointerUp = _releasedSincePoll;
        PointerHeld = _rawDown;
        PointerPosition = _rawPosition;
        _pressedSincePoll = false;
        _releasedSincePoll = false;
    }

    /// <summary>What this frame's scripts see.</summary>
    public InputSample Sample => new(PointerDown, PointerHeld, PointerUp, PointerPosition);

    // A replayed frame sees what the recorded frame saw, whatever the backend fed in since.
    internal void Load(in InputSample sample)
    {
        PointerDown = sample.Down;
        PointerHeld = sample.Held;
        PointerUp = sample.Up;
        PointerPosition = sample.Position;
    }
}

/// <summary>Screen coordinates are pixels from the top-left corner.</summary>
public static class Input
{
    private static InputState S => EngineRuntime.Require().Input;

    /// <summary>The pointer went down this frame.</summary>
    public static bool GetPointerDown() => S.PointerDown;

    /// <summary>The pointer is down this frame (true on the press frame, false on the release frame).</summary>
    public static bool GetPointer() => S.PointerHeld;

    /// <summary>The pointer went up this frame.</summary>
    public static bool GetPointerUp() => S.PointerUp;

    public static Vector2 PointerPosition => S.PointerPosition;
}

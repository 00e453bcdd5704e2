using System.Numerics;

namespace MergeLine.Engine;

/// <summary>The primary pointer as the frame's scripts see it after the input poll.</summary>
public readonly record struct InputSample(bool Down, bool Held, bool Up, Vector2 Position);

/// <summary>
/// Everything a frame takes in from outside the game: the real time since the last frame, the
/// screen size, the pause state and the polled input. A replay records and plays back exactly this.
/// </summary>
public readonly record struct FrameInput(double RealDelta, int ScreenWidth, int ScreenHeight, bool Paused, InputSample Input);

/// <summary>Watches what the engine takes in: each frame's input and each read of the wall clock.</summary>
public interface IFrameInputRecorder
{
    void Frame(in FrameInput input);
    void Clock(DateTime now);
}

/// <summary>Feeds the engine in place of the backend: while one is set, the backend's pointer, screen size, pause and frame time are ignored.</summary>
public interface IFrameInputSource
{
    /// <summary>The next frame's input; false when there is none left.</summary>
    bool TryNext(out FrameInput input);

    /// <summary>True once the last frame has been handed out.</summary>
    bool Finished { get; }

    /// <summary>The next recorded read of the wall clock, or null when the recording holds no more.</summary>
    DateTime? NextClock();
}

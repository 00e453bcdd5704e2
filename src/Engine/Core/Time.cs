namespace MergeLine.Engine;

/// <summary>Frame timing. Game time is scaled by <see cref="Time.TimeScale"/>; real time is not.</summary>
public sealed class TimeState
{
    /// <summary>A frame longer than this (a stall, a breakpoint) counts as this long.</summary>
    public const float MaximumDeltaTime = 0.25f;
    public const float FixedStep = 0.02f;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double GameTime { get; internal set; }
    public double RealTime { get; internal set; }
    public long FrameCount { get; internal set; }
    public float TimeScale { get; set; } = 1f;
    internal double FixedAccumulator;
    internal bool InFixedStep;
}

public static class Time
{
    private static TimeState S => EngineRuntime.Require().Time;

    /// <summary>Seconds of scaled game time since the last frame (the fixed step inside FixedUpdate).</summary>
    // The steps are already taken per 0.02 s of scaled game time, so a step's delta carries no time scale.
    public static float DeltaTime => S.InFixedStep ? TimeState.FixedStep : S.DeltaTime;
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;

    /// <summary>Seconds of scaled game time since the run began.</summary>
    public static float TimeSinceStart => (float)S.GameTime;

    /// <summary>Seconds of real time since the run began (unaffected by the time scale).</summary>
    public static float RealtimeSinceStartup => (float)S.RealTime;

    public static long FrameCount => S.FrameCount;

    public static float TimeScale
    {
        get => S.TimeScale;
        set => S.TimeScale = value < 0f ? 0f : value;
    }
}

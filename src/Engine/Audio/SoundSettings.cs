namespace MergeLine.Engine;

/// <summary>The player's sound switch for the current run: while muted, audio sources play nothing.</summary>
public static class SoundSettings
{
    /// <summary>The one preference that keeps the switch across runs: integer 1 = sound on, 0 = off.</summary>
    public const string PreferenceKey = "sound";

    /// <summary>The stored choice (on when never chosen).</summary>
    public static bool StoredOn => PlayerPrefs.GetInt(PreferenceKey, 1) != 0;

    // Each run (a new test, a restart) starts unmuted.
    private static readonly RunState<bool> MutedState = new(static () => false);

    public static bool Muted
    {
        get => MutedState.Value;
        set => MutedState.Value = value;
    }

    public static bool IsMuted(EngineRuntime rt) => MutedState.Get(rt);
}

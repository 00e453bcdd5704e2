using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Per-level values that the systems change while the level runs; a new record per level scene.</summary>
public sealed class RuntimeData
{
    /// <summary>The current level index (0-based), copied from the stored current level at set-up.</summary>
    public int Level;
    public GameState GameState;
    /// <summary>Real time in seconds since start-up when Playing was entered.</summary>
    public float LevelStartedTime;
    /// <summary>Frame time in seconds (scaled game time), stored before each pipeline run.</summary>
    public float dt;
    /// <summary>Enemies released by casters during the current wave.</summary>
    public int SummonedUnit;
    /// <summary>One property block shared by every enemy renderer (health-bar fill).</summary>
    [NonSerialized] public MaterialPropertyBlock block = null!;
}

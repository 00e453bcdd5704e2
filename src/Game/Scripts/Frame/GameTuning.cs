using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// The numbers of the game's rules that a designer tunes, in one asset
/// (assets/config/Tuning, named by <see cref="StaticData.Tuning"/>). The values here are the rules'
/// own, used when the asset leaves a field out.
/// </summary>
public sealed class GameTuning : DataAsset
{
    /// <summary>Gold for a killed enemy, before the Gold upgrade's factor.</summary>
    public int KillReward = 15;
    /// <summary>Diamonds a cleared wave pays.</summary>
    public int WaveDiamonds = 20;
    /// <summary>Milliseconds between two enemies of a wave.</summary>
    public int ReleaseIntervalMs = 500;
    /// <summary>How far left and right of the release point an enemy appears (units).</summary>
    public float ReleaseSpreadLeft = -2.0f;
    public float ReleaseSpreadRight = 2.2f;
    /// <summary>How long the towers stand still when the boss wakes (seconds).</summary>
    public float BossFreezeSeconds = 2f;
    /// <summary>From a cleared wave's last death to the menu (milliseconds).</summary>
    public int BackToMenuDelayMs = 4000;
    /// <summary>From a loss to the lose screen (milliseconds).</summary>
    public int LoseScreenDelayMs = 1500;
    /// <summary>The blast that knocks the towers over when the line is crossed.</summary>
    public float LoseExplosionForce = 100f;
    public float LoseExplosionRadius = 5f;
    /// <summary>A bought tower's first reload (seconds).</summary>
    public float ReloadAfterPurchase = 2f;
    /// <summary>A held tower floats this high above the finger's point (units) and follows it at this rate (per second).</summary>
    public float HoldHeight = 2f;
    public float HoldFollowRate = 15f;
    /// <summary>How fast a turret turns towards its target (share of the way per second).</summary>
    public float TurretTurnRate = 10f;
    /// <summary>The diamond burst: scatter speed, rest before the flight, flight speed, the counter's step.</summary>
    public float DiamondScatterSpeed = 4f;
    public int DiamondRestMs = 1200;
    public float DiamondFlightSpeed = 25f;
    public int DiamondCountStepMs = 100;
}

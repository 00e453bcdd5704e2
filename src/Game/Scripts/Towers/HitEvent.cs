
namespace MergeLine.Scripts;

/// <summary>Damage to apply to an enemy this frame; a later hit in the same frame replaces it.</summary>
public struct HitEvent
{
    public float value;
}

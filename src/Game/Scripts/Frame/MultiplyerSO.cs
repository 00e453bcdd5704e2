using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>An upgrade's step table; step 0 is the level before any purchase.</summary>
public sealed class MultiplyerSO : DataAsset
{
    public Multiplier[] Multiplies = Array.Empty<Multiplier>();
}

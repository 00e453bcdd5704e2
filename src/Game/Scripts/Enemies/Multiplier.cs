namespace MergeLine.Scripts;

/// <summary>One upgrade step: its prices and the factor in effect at it.</summary>
public sealed class Multiplier
{
    public int Goold;
    public int Diamonds;
    public float value;
}

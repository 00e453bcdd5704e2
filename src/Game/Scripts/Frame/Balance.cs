namespace MergeLine.Scripts;

/// <summary>Gold, diamonds and the tower price stop at the 32-bit limit instead of wrapping to a negative value.</summary>
public static class Balance
{
    public static int Add(int value, int change) => (int)Math.Clamp((long)value + change, 0, int.MaxValue);
}

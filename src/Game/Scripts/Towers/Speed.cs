
namespace MergeLine.Scripts;

/// <summary>Units per second on bullets and enemies; seconds of reload left on towers (present while reloading).</summary>
public struct Speed
{
    public float value;
}

using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// Marks a piece of a screen that the field must not be drawn under: a top bar (the field starts
/// below it) or a bottom bar (the field ends above it). Only pieces that are showing count.
/// </summary>
public sealed class HudEdge : SceneScript
{
    public bool Bottom;
}

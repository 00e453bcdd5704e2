using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Which side of the screen a piece of the HUD holds the field away from.</summary>
public enum HudSide { Top, Bottom, Left, Right }

/// <summary>
/// Marks a piece of a screen that the field must not be drawn under: a top bar (the field starts
/// below it), a bottom bar (the field ends above it), or a side column (the field stays beside
/// it). Only pieces that are showing count.
/// </summary>
public sealed class HudEdge : SceneScript
{
    public HudSide Side;
}

namespace MergeLine.Engine;

/// <summary>How an icon's unit box sits in the image's rectangle.</summary>
public enum IconFit
{
    /// <summary>The largest square centred in the rectangle, so the icon keeps its proportions.</summary>
    Square,
    /// <summary>The whole rectangle: x follows its width and y its height.</summary>
    Stretch,
}

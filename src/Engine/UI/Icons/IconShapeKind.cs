namespace MergeLine.Engine;

/// <summary>The outline a layer of a <see cref="VectorIcon"/> traces.</summary>
public enum IconShapeKind
{
    /// <summary><see cref="IconLayer.Center"/> and <see cref="IconLayer.Radius"/> (x and y).</summary>
    Ellipse,
    /// <summary><see cref="IconLayer.Corners"/>, optionally rounded by <see cref="IconLayer.CornerRadius"/>.</summary>
    Polygon,
    /// <summary><see cref="IconLayer.Points"/> tips around <see cref="IconLayer.Center"/>, the first straight up.</summary>
    Star,
    /// <summary>From <see cref="IconLayer.Start"/> through <see cref="IconLayer.Segments"/>, closed at the end.</summary>
    Path,
}

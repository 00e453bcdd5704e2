/*
 * Describes one drawable shape of an icon and checks that its values can be drawn. Shape selects
 * which of the geometry fields count; the rest keep their values unread by the check.
 * VectorIcon.Validate calls Check on each layer in turn, and Check hands the fill, facets and
 * stroke on to their own Check methods. The first bad value throws a ContentException that carries
 * the file and the path of the field, so a single run reports one problem.
 */
using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// One shape of a <see cref="VectorIcon"/>, in the icon's unit box ([0, 0] top left, [1, 1] bottom
/// right). Radii, corner radii and stroke widths are fractions of the icon's size (the box's shorter
/// side). A layer is filled, lit in facets and stroked, in that order.
/// </summary>
public sealed class IconLayer
{
    /// <summary>
    /// Caps both a star's Points and a polygon's Corners, so changing it moves both limits.
    /// </summary>
    public const int MaxPoints = 64;
    public const int MaxSegments = 48;

    /// <summary>
    /// Nullable so that a missing Shape is reported; a plain enum would silently default to
    /// Ellipse, its zero value.
    /// </summary>
    public IconShapeKind? Shape;
    public Vector2 Center = new(0.5f, 0.5f);
    public Vector2 Radius = new(0.5f, 0.5f);
    public float Outer = 0.5f;
    public float Inner = 0.25f;
    public int Points = 5;
    public Vector2[] Corners = [];
    public float CornerRadius = 0f;
    public Vector2 Start;
    public List<IconSegment> Segments = new();

    public IconFill? Fill;
    public IconFacets? Facets;
    public IconStroke? Stroke;

    /// <summary>Drawn without the soft fringe: for facets inside a silhouette that already has one.</summary>
    public bool HardEdge;

    /// <summary>
    /// The path is the prefix for nested checks: "$.Layers[2]" becomes "$.Layers[2].Fill.To" when
    /// that gradient end is wrong.
    /// </summary>
    internal void Check(string file, string path)
    {
        if (Shape is not { } shape)
            throw new ContentException(ContentProblemKind.Missing, file, path + ".Shape", $"a layer needs a Shape ({string.Join(", ", Enum.GetNames<IconShapeKind>())})");
        switch (shape)
        {
            case IconShapeKind.Ellipse:
                VectorIcon.InBox(Center, file, path + ".Center");
                // The small positive minimum refuses zero and negative radii, and Within also
                // refuses NaN because it negates the whole range test.
                VectorIcon.Within(Radius.X, 1e-4f, 2f, file, path + ".Radius[0]");
                VectorIcon.Within(Radius.Y, 1e-4f, 2f, file, path + ".Radius[1]");
                break;
            case IconShapeKind.Star:
                VectorIcon.InBox(Center, file, path + ".Center");
                if (Points < 2 || Points > MaxPoints)
                    throw new ContentException(ContentProblemKind.OutOfRange, file, path + ".Points", $"a star has 2 to {MaxPoints} points, not {Points}");
                // The two radii are checked separately, so Inner may equal or exceed Outer.
                VectorIcon.Within(Outer, 1e-4f, 2f, file, path + ".Outer");
                VectorIcon.Within(Inner, 1e-4f, 2f, file, path + ".Inner");
                break;
            case IconShapeKind.Polygon:
                if (Corners.Length < 3)
                    throw new ContentException(ContentProblemKind.Empty, file, path + ".Corners", $"a polygon needs at least 3 corners, found {Corners.Length}");
                if (Corners.Length > MaxPoints)
                    throw new ContentException(ContentProblemKind.OutOfRange, file, path + ".Corners", $"a polygon has at most {MaxPoints} corners, found {Corners.Length}");
                // InBox accepts -1 to 2 on each axis, so [1.2, 0.5] passes while [2.1, 0.5] fails
                // at "[0]".
                for (int i = 0; i < Corners.Length; i++) VectorIcon.InBox(Corners[i], file, $"{path}.Corners[{i}]");
                VectorIcon.Within(CornerRadius, 0f, 0.5f, file, path + ".CornerRadius");
                break;
            case IconShapeKind.Path:
                VectorIcon.InBox(Start, file, path + ".Start");
                if (Segments.Count == 0)
                    throw new ContentException(ContentProblemKind.Empty, file, path + ".Segments", "a path needs at least one segment after its Start");
                if (Segments.Count > MaxSegments)
                    throw new ContentException(ContentProblemKind.OutOfRange, file, path + ".Segments", $"a path has at most {MaxSegments} segments, found {Segments.Count}");
                for (int i = 0; i < Segments.Count; i++)
                {
                    var seg = Segments[i];
                    var at = $"{path}.Segments[{i}]";
                    if (seg is null) throw new ContentException(ContentProblemKind.Empty, file, at, "a segment cannot be null");
                    // True when exactly one control point is given: with C1 set and C2 null, the
                    // error names ".C2". IconSegment.IsCurve looks at C1 alone and relies on this
                    // pairing.
                    if ((seg.C1 is null) != (seg.C2 is null))
                        throw new ContentException(ContentProblemKind.Missing, file, at + (seg.C1 is null ? ".C1" : ".C2"), "a curve needs both control points C1 and C2 (a line needs neither)");
                    VectorIcon.InBox(seg.To, file, at + ".To");
                    if (seg.C1 is { } c1) VectorIcon.InBox(c1, file, at + ".C1");
                    if (seg.C2 is { } c2) VectorIcon.InBox(c2, file, at + ".C2");
                }
                break;
        }
        // One of the three is enough here; whether it is valid is decided by its own Check below.
        if (Fill is null && Stroke is null && Facets is null)
            throw new ContentException(ContentProblemKind.Empty, file, path, "a layer needs a Fill, Facets or a Stroke, or it draws nothing");
        Fill?.Check(file, path + ".Fill");
        Facets?.Check(file, path + ".Facets");
        Stroke?.Check(file, path + ".Stroke");
    }
}

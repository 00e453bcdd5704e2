/*
 * Holds the loader to its rules for VectorIcon assets: what a valid icon yields, and how a bad one
 * is reported. Tests write JSON into a scratch content folder and read it back through a
 * ContentStore, either with LoadAsset or LoadPrefab, which throw a ContentException at a problem,
 * or with CheckAll, which returns the problems as a list. Errors are compared by kind, file, JSON
 * path and part of the wording, so a changed message or range in the loader can show up here.
 */
using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.UI;

public sealed class VectorIconTests : IDisposable
{
    /// <summary>
    /// Inside this class the name hides System.IO.File. It is the path as errors report it,
    /// relative to the content root, while LoadAsset is given the same path without .asset.json.
    /// </summary>
    private const string File = "assets/icons/Bad.asset.json";
    private readonly ScratchContent _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void AnIconOfEveryShapeKindLoadsWithItsNumbersInTheUnitBox()
    {
        // One layer for each shape kind, with optional fields written in some and left out in
        // others, so both reading and defaults are seen.
        _content.Write("assets/icons/All.asset.json", """
            { "$type": "VectorIcon", "Fit": "Stretch", "Layers": [
                { "Shape": "Ellipse", "Center": [0.4, 0.6], "Radius": [0.3, 0.2], "Fill": { "Top": { "Lighten": 0.1 }, "Bottom": { "Shade": 0.9 }, "From": 0.2, "To": 0.8 } },
                { "Shape": "Polygon", "Corners": [[0.5, 0], [1, 1], [0, 1]], "CornerRadius": 0.12, "HardEdge": true, "Fill": { "Tone": { "Shade": 0.7 } } },
                { "Shape": "Star", "Points": 4, "Outer": 0.07, "Inner": 0.02, "Facets": { "Alternate": 0.06 }, "Stroke": { "Tone": { "White": true, "Alpha": 0.5 }, "Width": 0.03, "Outline": true } },
                { "Shape": "Path", "Start": [0.5, 0.2], "Segments": [ { "To": [1, 0.5] }, { "C1": [0.9, 0.9], "C2": [0.6, 1], "To": [0.5, 1] } ], "Stroke": { "Outline": true } }
            ] }
            """);
        var icon = new ContentStore(_content.Root).LoadAsset<VectorIcon>("assets/icons/All");

        Assert.Equal(IconFit.Stretch, icon.Fit);
        // Shape is nullable, hence the nullable array; a layer without a Shape can then be told
        // from one that names a kind.
        Assert.Equal(new IconShapeKind?[] { IconShapeKind.Ellipse, IconShapeKind.Polygon, IconShapeKind.Star, IconShapeKind.Path }, icon.Layers.Select(l => l.Shape));
        var ellipse = icon.Layers[0];
        Assert.Equal((new Vector2(0.4f, 0.6f), new Vector2(0.3f, 0.2f)), (ellipse.Center, ellipse.Radius));
        // Top and Bottom make a fill a gradient; the polygon's Fill uses a single Tone instead.
        Assert.True(ellipse.Fill!.IsGradient);
        Assert.Equal((0.1f, 0.9f, 0.2f, 0.8f), (ellipse.Fill.Top!.Lighten, ellipse.Fill.Bottom!.Shade, ellipse.Fill.From, ellipse.Fill.To));
        Assert.Equal(3, icon.Layers[1].Corners.Length);
        Assert.True(icon.Layers[1].HardEdge);
        var star = icon.Layers[2];
        // Unwritten values keep their defaults: the star sits in the middle of the box.
        Assert.Equal((4, new Vector2(0.5f, 0.5f)), (star.Points, star.Center));
        Assert.True(star.Stroke!.Outline && star.Stroke.Tone!.White);
        var path = icon.Layers[3];
        // A segment with just To is a straight line, one with C1 and C2 is a curve.
        Assert.False(path.Segments[0].IsCurve);
        Assert.True(path.Segments[1].IsCurve);
        Assert.Equal(new Vector2(0.5f, 1f), path.Segments[1].To);
    }

    /// <summary>
    /// Each row gives one problem, and the path must lead to the exact element: 1e999 is too big
    /// for a float and is caught by the range check at Corners[1][0], the x of the second corner.
    /// Faults between fields are placed on one of them or on their owner: From 0.8 with To 0.2 is
    /// reported at To, but Tone together with Top and Bottom at Fill.
    /// </summary>
    [Theory]
    [InlineData("""{ "Shape": "Blob", "Fill": {} }""", ContentProblemKind.OutOfRange, "$.Layers[0].Shape", "'Blob' is not one of Ellipse, Polygon, Star, Path")]
    [InlineData("""{ "Fill": {} }""", ContentProblemKind.Missing, "$.Layers[0].Shape", "a layer needs a Shape")]
    [InlineData("""{ "Shape": "Polygon", "Corners": [[0, 0], [1, 1]], "Fill": {} }""", ContentProblemKind.Empty, "$.Layers[0].Corners", "at least 3 corners, found 2")]
    [InlineData("""{ "Shape": "Polygon", "Fill": {} }""", ContentProblemKind.Empty, "$.Layers[0].Corners", "found 0")]
    [InlineData("""{ "Shape": "Polygon", "Corners": [[0, 0], [1e999, 1], [0, 1]], "Fill": {} }""", ContentProblemKind.OutOfRange, "$.Layers[0].Corners[1][0]", "outside -1 to 2")]
    [InlineData("""{ "Shape": "Polygon", "Corners": [[0, 0], [1, 0], [0, 1]], "CornerRadius": -0.1, "Fill": {} }""", ContentProblemKind.OutOfRange, "$.Layers[0].CornerRadius", "-0.1 is outside 0 to 0.5")]
    [InlineData("""{ "Shape": "Ellipse", "Radius": [-0.5, 0.5], "Fill": {} }""", ContentProblemKind.OutOfRange, "$.Layers[0].Radius[0]", "-0.5 is outside")]
    [InlineData("""{ "Shape": "Ellipse", "Center": [0.5, 40], "Fill": {} }""", ContentProblemKind.OutOfRange, "$.Layers[0].Center[1]", "40 is outside -1 to 2")]
    [InlineData("""{ "Shape": "Ellipse", "Radus": [0.5, 0.5], "Fill": {} }""", ContentProblemKind.UnknownName, "$.Layers[0].Radus", "unknown field 'Radus'")]
    [InlineData("""{ "Shape": "Star", "Points": 1, "Fill": {} }""", ContentProblemKind.OutOfRange, "$.Layers[0].Points", "2 to 64 points, not 1")]
    [InlineData("""{ "Shape": "Star", "Inner": 0, "Fill": {} }""", ContentProblemKind.OutOfRange, "$.Layers[0].Inner", "0 is outside")]
    [InlineData("""{ "Shape": "Path", "Fill": {} }""", ContentProblemKind.Empty, "$.Layers[0].Segments", "at least one segment")]
    [InlineData("""{ "Shape": "Path", "Segments": [ { "To": [1, 1] }, { "C1": [0, 1], "To": [0, 0] } ], "Fill": {} }""", ContentProblemKind.Missing, "$.Layers[0].Segments[1].C2", "both control points")]
    [InlineData("""{ "Shape": "Ellipse" }""", ContentProblemKind.Empty, "$.Layers[0]", "draws nothing")]
    [InlineData("""{ "Shape": "Ellipse", "Fill": { "Top": { "Lighten": 0.2 } } }""", ContentProblemKind.Missing, "$.Layers[0].Fill.Bottom", "both Top and Bottom")]
    [InlineData("""{ "Shape": "Ellipse", "Fill": { "Tone": {}, "Top": {}, "Bottom": {} } }""", ContentProblemKind.Inconsistent, "$.Layers[0].Fill", "not both")]
    [InlineData("""{ "Shape": "Ellipse", "Fill": { "Top": {}, "Bottom": {}, "From": 0.8, "To": 0.2 } }""", ContentProblemKind.OutOfRange, "$.Layers[0].Fill.To", "runs downwards")]
    [InlineData("""{ "Shape": "Ellipse", "Fill": { "Tone": { "Lighten": 1.5 } } }""", ContentProblemKind.OutOfRange, "$.Layers[0].Fill.Tone.Lighten", "1.5 is outside 0 to 1")]
    [InlineData("""{ "Shape": "Ellipse", "Fill": { "Tone": { "Alpha": "half" } } }""", ContentProblemKind.WrongType, "$.Layers[0].Fill.Tone.Alpha", "expected a number")]
    [InlineData("""{ "Shape": "Ellipse", "Stroke": { "Tone": { "Shade": 0.5 } } }""", ContentProblemKind.OutOfRange, "$.Layers[0].Stroke.Width", "Outline: true")]
    [InlineData("""{ "Shape": "Star", "Facets": { "Light": [0, 0] } }""", ContentProblemKind.OutOfRange, "$.Layers[0].Facets.Light", "needs a direction")]
    public void ABadLayerIsAProblemThatNamesTheIconFileAndTheField(string layer, ContentProblemKind kind, string jsonPath, string says)
    {
        // With $$ the double braces insert the layer and single braces stay plain JSON.
        _content.Write(File, $$"""{ "$type": "VectorIcon", "Layers": [ {{layer}} ] }""");
        // Kept in a variable because the last check loads again from the same store and expects
        // the very same exception object.
        var store = new ContentStore(_content.Root);

        var error = Assert.Throws<ContentException>(() => store.LoadAsset<VectorIcon>("assets/icons/Bad"));

        // A field left out is located by the path it would have had, as with Shape in the second
        // row.
        Assert.Equal((kind, File, jsonPath), (error.Kind, error.File, error.JsonPath));
        Assert.Contains(says, error.Problem);
        Assert.StartsWith($"{File}: {jsonPath}: ", error.Message);
        // A broken icon stays broken: no half-checked icon is handed to a later reference.
        Assert.Same(error, Assert.Throws<ContentException>(() => store.LoadAsset<VectorIcon>("assets/icons/Bad")));
    }

    /// <summary>
    /// These faults lie outside a layer's own fields: in Layers, in Fit or in the JSON itself. The
    /// last row breaks off inside the Layers array and is reported as InvalidJson.
    /// </summary>
    [Theory]
    [InlineData("""{ "$type": "VectorIcon" }""", ContentProblemKind.Empty, "$.Layers", "at least one layer")]
    [InlineData("""{ "$type": "VectorIcon", "Layers": [] }""", ContentProblemKind.Empty, "$.Layers", "at least one layer")]
    [InlineData("""{ "$type": "VectorIcon", "Layers": [ null ] }""", ContentProblemKind.Empty, "$.Layers[0]", "cannot be null")]
    [InlineData("""{ "$type": "VectorIcon", "Fit": "Tile", "Layers": [ { "Shape": "Ellipse", "Fill": {} } ] }""", ContentProblemKind.OutOfRange, "$.Fit", "'Tile' is not one of Square, Stretch")]
    [InlineData("""{ "$type": "VectorIcon", "Layers": [ { "Shape": "Ellipse", "Fill": {} }, """, ContentProblemKind.InvalidJson, "", "")]
    public void ABadIconFileIsAProblemThatNamesIt(string text, ContentProblemKind kind, string jsonPath, string says)
    {
        _content.Write(File, text);

        var error = Assert.Throws<ContentException>(() => new ContentStore(_content.Root).LoadAsset<VectorIcon>("assets/icons/Bad"));

        Assert.Equal((kind, File), (error.Kind, error.File));
        Assert.StartsWith(jsonPath, error.JsonPath);
        Assert.Contains(says, error.Problem);
    }

    [Fact]
    public void TheContentCheckListsABrokenIconOnceAndAMissingOneWhereItIsNamed()
    {
        _content.Write(File, """{ "$type": "VectorIcon", "Layers": [ { "Shape": "Polygon", "Corners": [[0, 0], [1, 1]], "Fill": {} } ] }""");
        _content.Write("prefabs/Coins.prefab.json", """
            { "name": "Coins", "components": [ { "$type": "Image", "Icon": { "$asset": "assets/icons/Bad" } } ] }
            """);
        // Nothing is written at assets/icons/Gone, and the reference sits in a child object, so
        // the reported path has to go through children.
        _content.Write("prefabs/Gems.prefab.json", """
            { "name": "Gems", "children": [ { "name": "Icon", "components": [ { "$type": "Image", "Icon": { "$asset": "assets/icons/Gone" } } ] } ] }
            """);

        // CheckAll carries on past a problem instead of throwing, so one call yields both.
        var problems = new ContentStore(_content.Root).CheckAll();

        Assert.Equal(2, problems.Count);
        // Single with a predicate fails on a second match too, which shows that the two meetings
        // with the icon were merged into one entry.
        var broken = Assert.Single(problems, p => p.File == File);
        Assert.Equal((ContentProblemKind.Empty, "$.Layers[0].Corners"), (broken.Kind, broken.JsonPath));
        // Met through the prefab and on its own in the folder walk.
        Assert.Equal(2, broken.Places);
        // A missing asset has no file of its own to blame, so the error belongs to the prefab and
        // field that name it.
        var missing = Assert.Single(problems, p => p.Kind == ContentProblemKind.NotFound);
        Assert.Contains("prefabs/Gems.prefab.json: $.children[0].components[0].Icon.$asset: asset 'assets/icons/Gone' not found", missing.Message);
    }

    [Fact]
    public void AnIconFieldTakesNoOtherKindOfAsset()
    {
        // A loadable asset in itself; only its type is wrong for Icon.
        _content.Write("assets/Speed.asset.json", """{ "$type": "UiTestAsset" }""");
        _content.Write("prefabs/Counter.prefab.json", """
            { "name": "Counter", "components": [ { "$type": "Image", "Icon": { "$asset": "assets/Speed" } } ] }
            """);

        var error = Assert.Throws<ContentException>(() => new ContentStore(_content.Root).LoadPrefab("prefabs/Counter"));

        // The prefab is blamed rather than the asset, because the mistake is in the reference.
        Assert.Equal(("prefabs/Counter.prefab.json", ContentProblemKind.WrongType), (error.File, error.Kind));
        Assert.Contains("not a VectorIcon", error.Problem);
    }
}

/// <summary>
/// The "$type" in the JSON above refers to this class by name, so the two must be renamed together.
/// </summary>
public sealed class UiTestAsset : DataAsset;

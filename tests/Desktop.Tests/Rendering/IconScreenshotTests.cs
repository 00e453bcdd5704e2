/*
 * Runs the game on a scratch content folder holding two icon assets and one scene, then checks
 * single pixels of the screenshot against colours worked out by hand. The scene, its icons and the
 * expected pixel positions form one set, so moving an image or changing the window size means
 * recomputing the coordinates. Near does the colour comparisons, while ShareUnlike serves where it
 * is enough that something other than the background was drawn.
 */
using Raylib_cs;

namespace MergeLine.Desktop.Tests;

/// <summary>Icon assets drawn in a real window: where their unit box lands, and how tones, gradients and outlines come out.</summary>
public sealed class IconScreenshotTests
{
    /// <summary>
    /// Must equal the #202020 of the scene's full-window Back image, because the checks for empty
    /// places compare with it.
    /// </summary>
    private static readonly Color Back = new(0x20, 0x20, 0x20, 255);

    [WindowFact]
    public void IconLayersLandInTheirBoxAndTakeTheirColoursFromTheImage()
    {
        using var tmp = new TempDir();
        using var content = new MergeLine.Engine.ScratchContent();
        content.Write("assets/icons/Block.asset.json", """
            { "$type": "VectorIcon", "Layers": [
              { "Shape": "Polygon", "Corners": [[0.25, 0.25], [0.75, 0.25], [0.75, 0.75], [0.25, 0.75]], "Fill": {} },
              { "Shape": "Ellipse", "Radius": [0.1, 0.1], "Fill": { "Tone": { "White": true, "Alpha": 0.5 } } } ] }
            """);
        // Oval and Ringed both use this icon, so only the outline settings on the image can make
        // their edges come out in different colours.
        content.Write("assets/icons/Oval.asset.json", """
            { "$type": "VectorIcon", "Fit": "Stretch", "Layers": [
              { "Shape": "Ellipse", "Fill": { "Top": { "Lighten": 1 }, "Bottom": { "Shade": 0 } }, "Stroke": { "Outline": true } } ] }
            """);
        // At 540 x 960 a reference pixel is a screen pixel.
        content.Write("scenes/Icons.scene.json", """
            { "objects": [ { "name": "UI", "components": [ { "$type": "Canvas", "ReferenceResolution": [540, 960] } ], "children": [
              { "name": "Back", "components": [ { "$type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                                                { "$type": "Image", "Color": "#202020" } ] },
              { "name": "Block", "components": [ { "$type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "AnchoredPosition": [40, 40], "SizeDelta": [300, 200] },
                                                 { "$type": "Image", "Color": "#FF0000", "Icon": { "$asset": "assets/icons/Block" } } ] },
              { "name": "Oval", "components": [ { "$type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "AnchoredPosition": [40, 300], "SizeDelta": [400, 200] },
                                                { "$type": "Image", "Color": "#808080", "Icon": { "$asset": "assets/icons/Oval" } } ] },
              { "name": "Ringed", "components": [ { "$type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [0, 0], "Pivot": [0, 0], "AnchoredPosition": [40, 560], "SizeDelta": [400, 200] },
                                                  { "$type": "Image", "Color": "#808080", "OutlineColor": "#00FF00", "OutlineWidth": 10, "Icon": { "$asset": "assets/icons/Oval" } } ] } ] } ] }
            """);
        var shot = tmp["icons.png"];

        var run = GameProcess.RunWindowed("--content", content.Root, "--scene", "Icons", "--size", "540x960", "--frames", "5", "--screenshot", shot, "--data-dir", tmp["data"]);
        // Checked before the picture is loaded, so a failed run reports its own result instead of
        // a missing screenshot.
        Assert.True(run.ExitCode == 0, run.ToString());
        var picture = Picture.Load(shot);

        // Block: a 300 x 200 image, so its square box is x 90..290, y 40..240; the polygon fills the middle half.
        Near(new Color(255, 0, 0, 255), picture[150, 100], "the polygon in the square box");
        // The polygon spans 0.25 to 0.75 of the 200 px box, so x 140..240 and y 90..190; x 120 is
        // in the box but left of the polygon.
        Near(Back, picture[120, 140], "the square box beside the polygon");
        Near(Back, picture[60, 140], "the image's rectangle outside its square box");
        // Half-transparent white over the red polygon.
        Near(new Color(255, 128, 128, 255), picture[190, 140], "the white glint");

        // Oval: stretched over 400 x 200 at (40, 300), white at the top to black at the bottom.
        Assert.True(picture.ShareUnlike(Back, 50, 400, 2) > 0.9, "a stretched ellipse reaches the rectangle's sides");
        // The ellipse runs from y 300 to 500, so y 350 is 50 of 200 px down: 255 * 0.75 is about
        // 191. At y 450 it is 255 * 0.25, about 64.
        Near(new Color(191, 191, 191, 255), picture[240, 350], "a quarter of the way down the gradient");
        Near(new Color(64, 64, 64, 255), picture[240, 450], "three quarters of the way down the gradient");

        // Ringed: the same icon with the image's 10 px outline along the inside of its edge.
        Near(new Color(0, 255, 0, 255), picture[240, 565], "the image's outline");
        // y 305 is 5 px below Oval's top, as y 565 is below Ringed's. The gradient there is about
        // 255 * 0.975 = 249, while a green outline would fail on red.
        Assert.True(picture[240, 305].G > 220 && picture[240, 305].R > 220, $"without an outline the edge is the gradient's top, found {picture[240, 305]}");
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha; an expected 191 accepts 183 to
    /// 199.
    /// </summary>
    private static void Near(Color expected, Color actual, string what)
    {
        const int Tolerance = 8;
        bool near = Math.Abs(expected.R - actual.R) <= Tolerance && Math.Abs(expected.G - actual.G) <= Tolerance && Math.Abs(expected.B - actual.B) <= Tolerance;
        Assert.True(near, $"{what}: expected about ({expected.R}, {expected.G}, {expected.B}), found ({actual.R}, {actual.G}, {actual.B})");
    }
}

/*
 * Loads a menu written as JSON through a headless host and checks its layout, clicks, shared icon
 * and drawing order. The constructor writes the icon and the scene before each test, and the
 * second test adds a scene of its own that must be refused. The expected numbers depend on the
 * canvas's reference size of 540 by 960 and on the 1080 by 1920 screen given to the first test, so
 * a change to either changes the rectangles.
 */
using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.UI;

public class ContentUiTests : IDisposable
{
    private readonly ScratchContent _content = new();

    public ContentUiTests()
    {
        _content.Write("assets/icons/Coin.asset.json", """
            { "$type": "VectorIcon", "Layers": [ { "Shape": "Ellipse", "Fill": {}, "Stroke": { "Outline": true } } ] }
            """);
        // Start names its target graphic by path, while Buy leaves it out and is expected to end
        // up with the Image on its own object. The first test relies on both forms, on the object
        // names in the paths and on the order of the children.
        _content.Write("scenes/Menu.scene.json", """
            { "objects": [
              { "name": "EventSystem", "components": [ { "$type": "EventSystem" } ] },
              { "name": "UI", "components": [ { "$type": "Canvas", "ReferenceResolution": [540, 960], "MatchWidthOrHeight": 0.5 } ],
                "children": [
                  { "name": "Menu", "components": [ { "$type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 1], "SizeDelta": [0, 0] },
                                                    { "$type": "Image", "Color": "#0F183099", "RaycastTarget": false } ],
                    "children": [
                      { "name": "Title", "components": [
                          { "$type": "RectTransform", "AnchorMin": [0, 0], "AnchorMax": [1, 0], "Pivot": [0.5, 0], "AnchoredPosition": [0, 40], "SizeDelta": [0, 80] },
                          { "$type": "Text", "Value": "Level 1", "FontSize": 60, "Bold": true, "Alignment": "UpperCenter", "OutlineColor": "#000000" } ] },
                      { "name": "Start", "components": [
                          { "$type": "RectTransform", "AnchorMin": [0.5, 1], "AnchorMax": [0.5, 1], "Pivot": [0.5, 1], "AnchoredPosition": [0, -60], "SizeDelta": [320, 110] },
                          { "$type": "Image", "Color": "#3CC56B", "CornerRadius": 30, "OutlineColor": "#1E7A3E", "OutlineWidth": 4 },
                          { "$type": "Button", "TargetGraphic": { "$ref": "UI/Menu/Start" }, "Interactable": true, "PressedColor": "#CCCCCC" } ],
                        "children": [ { "name": "Label", "components": [ { "$type": "Text", "Value": "PLAY", "FontSize": 48 } ] } ] },
                      { "name": "Buy", "components": [
                          { "$type": "RectTransform", "AnchorMin": [0.5, 0.5], "AnchorMax": [0.5, 0.5], "SizeDelta": [200, 80] },
                          { "$type": "Image", "Icon": { "$asset": "assets/icons/Coin" } },
                          { "$type": "Button", "Interactable": false } ] }
                    ] }
                ] }
            ] }
            """);
    }

    public void Dispose() => _content.Dispose();

    [Fact]
    public void AScreenWrittenInContentLaysOutAndClicks()
    {
        using var host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root, ScreenWidth = 1080, ScreenHeight = 1920 });
        host.LoadScene("Menu");
        var start = GameObject.Find("UI/Menu/Start")!.GetComponent<Button>()!;
        var buy = GameObject.Find("UI/Menu/Buy")!.GetComponent<Button>()!;
        var title = GameObject.Find("UI/Menu/Title")!.GetComponent<Text>()!;

        // The screen is twice the reference size in both directions, so the scale is 2 whatever
        // the match value. Start is 320 by 110, centred at 270, so its left edge is 110; its lower
        // edge is 960 - 60 = 900 and its top 790. Doubled, that gives 220, 1580, 640 and 220. Y
        // grows downwards.
        Assert.Equal(new RectF(220, 1580, 640, 220), start.GetScreenRect());
        Assert.Equal(new RectF(0, 80, 1080, 160), title.GetScreenRect());
        Assert.Equal(TextAnchor.UpperCenter, title.Alignment);
        // The scene does not set this for the title, so it checks the default for a text.
        Assert.False(title.RaycastTarget);
        // The icon is the asset itself, shared like every other reference to one file.
        Assert.Same(host.Runtime.Content.LoadAsset<VectorIcon>("assets/icons/Coin"), buy.Target!.Icon);
        Assert.Equal(IconShapeKind.Ellipse, Assert.Single(buy.Target.Icon!.Layers).Shape);
        Assert.False(buy.Interactable);

        int starts = 0, buys = 0;
        start.OnClick.AddListener(() => starts++);
        buy.OnClick.AddListener(() => buys++);
        host.Click(start);
        host.Click(buy);
        // Both buttons get the same click, but Buy is not interactable, so its listener must not
        // run.
        Assert.Equal((1, 0), (starts, buys));

        // What the backend draws: the canvas's graphics in order, the button's image greyed when disabled.
        var canvas = Assert.Single(host.Runtime.Rendering.Canvases);
        // A parent comes before its children, and siblings keep their order in the scene, so Label
        // follows Start and precedes Buy. Objects without an image or text, such as UI, do not
        // appear.
        Assert.Equal(new[] { "Menu", "Title", "Start", "Label", "Buy" }, canvas.CollectGraphics().Select(g => g.GameObject.Name));
        Assert.Equal(buy.DisabledColor, buy.Target.DrawColor);
    }

    [Fact]
    public void ClickHandlersCannotBeWrittenInContent()
    {
        // The list is empty, so the scene is refused for naming OnClick at all, not for what a
        // handler contains.
        _content.Write("scenes/Broken.scene.json", """
            { "objects": [ { "name": "B", "components": [ { "$type": "Button", "OnClick": [] } ] } ] }
            """);
        using var host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root });
        var error = Assert.Throws<ContentException>(() => host.LoadScene("Broken"));
        // The message has to give both the member and the file, so that whoever wrote the scene
        // can find the entry.
        Assert.Contains("OnClick", error.Message);
        Assert.Contains("Broken.scene.json", error.Message);
    }
}

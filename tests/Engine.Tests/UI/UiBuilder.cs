/*
 * Gives the UI tests short ways to make canvases, rectangles, buttons and labels in the current
 * run, so a test states just the numbers it cares about. Canvas and EventSystem make root objects,
 * while Rect and Label hang theirs under a parent; Screen and Button both go through Rect.
 * ClickCounter then listens to a finished button.
 */
using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.UI;

/// <summary>Builds small UI trees in code inside the current run.</summary>
internal static class UiBuilder
{
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var c = new GameObject(name).AddComponent<Canvas>();
        c.SortOrder = sortOrder;
        return c;
    }

    public static EventSystem EventSystem(string name = "EventSystem") => new GameObject(name).AddComponent<EventSystem>();

    public static RectTransform Rect(Component parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot,
        Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var r = go.AddComponent<RectTransform>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.AnchoredPosition = anchoredPosition;
        r.SizeDelta = sizeDelta;
        return r;
    }

    /// <summary>A full-screen panel, like one of the game's screens.</summary>
    public static RectTransform Screen(Component parent, string name)
    {
        var r = Rect(parent, name, Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, Vector2.Zero);
        return r;
    }

    /// <summary>A button with its own image, centred on <paramref name="centre"/> (reference pixels from the top-left).</summary>
    public static Button Button(Component parent, string name, Vector2 centre, Vector2? size = null)
    {
        // Both anchors are at the parent's top-left and the pivot is the middle, so centre is the
        // anchored position: (270, 880) with the default size covers 170 to 370 by 840 to 920.
        var r = Rect(parent, name, Vector2.Zero, Vector2.Zero, new Vector2(0.5f), centre, size ?? new Vector2(200, 80));
        r.GameObject.AddComponent<Image>();
        return r.GameObject.AddComponent<Button>();
    }

    public static Text Label(Component parent, string text)
    {
        // No RectTransform is added, so the text fills its parent's rectangle.
        var go = new GameObject("Label");
        go.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var t = go.AddComponent<Text>();
        t.Value = text;
        return t;
    }
}

/// <summary>Counts clicks of a button.</summary>
internal sealed class ClickCounter
{
    /// <summary>
    /// Clicks made before construction are not counted.
    /// </summary>
    public ClickCounter(Button button) => button.OnClick.AddListener(() => Count++);
    public int Count { get; private set; }
}

/*
 * Checks the registry that tells the renderer what to draw: which components its lists hold, and
 * the order in which canvases come out. The theory runs one life cycle for each drawable type,
 * with ListFor picking the list that belongs to it. The other tests cover prefab templates against
 * their copies, and canvas sorting. Run supplies an empty host for objects built in code, while
 * the prefab test needs content files and sets up its own.
 */
using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Rendering;

public class RenderRegistryTests
{
    /// <summary>
    /// A type added here needs an arm in ListFor too, or its case throws.
    /// </summary>
    public static TheoryData<Type> Drawables() => new()
    {
        typeof(Camera), typeof(Light), typeof(MeshRenderer), typeof(ModelRenderer), typeof(SpriteRenderer), typeof(WorldLabel), typeof(Canvas),
    };

    private static IReadOnlyList<Component> ListFor(RenderRegistry r, Type type) => type.Name switch
    {
        nameof(Camera) => r.Cameras,
        nameof(Light) => r.Lights,
        nameof(MeshRenderer) => r.MeshRenderers,
        nameof(ModelRenderer) => r.ModelRenderers,
        nameof(SpriteRenderer) => r.SpriteRenderers,
        nameof(WorldLabel) => r.WorldLabels,
        nameof(Canvas) => r.Canvases,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, "the registry keeps no list of this type"),
    };

    /// <summary>
    /// The list is fetched once and read again after each change, so it must be a live view and not
    /// a snapshot.
    /// </summary>
    [Theory]
    [MemberData(nameof(Drawables))]
    public void ListsHoldExactlyTheEnabledComponentsOfActiveObjects(Type type)
    {
        using var run = new Run();
        var registry = run.Runtime.Rendering;
        var parent = new GameObject("Parent");
        var go = new GameObject("Thing");
        go.Transform.SetParent(parent.Transform);
        var c = go.AddComponent(type);
        var list = ListFor(registry, type);
        Assert.Equal(new[] { c }, list);

        c.Enabled = false;
        Assert.Empty(list);
        c.Enabled = true;
        Assert.Single(list);

        // Switching off the parent must unlist a component whose own Enabled is still true.
        parent.SetActive(false);
        Assert.Empty(list);
        parent.SetActive(true);
        Assert.Single(list);

        GameObject.Destroy(parent);
        // Destruction is checked after a frame has run, not straight after the call.
        run.Host.Step();
        Assert.Empty(list);
    }

    [Fact]
    public void PrefabTemplatesAreNeverListedButTheirCopiesAre()
    {
        using var content = new ScratchContent();
        content.Write("scenes/Empty.scene.json", """{ "objects": [] }""");
        content.Write("prefabs/Tower.prefab.json", """
            { "name": "Tower", "components": [ { "$type": "MeshRenderer", "Shape": "Cylinder", "Color": "#FF8000" } ],
              "children": [ { "name": "Tier", "components": [ { "$type": "WorldLabel", "Text": "2", "Offset": [0, 1.5, 0] } ] } ] }
            """);
        using var host = new HeadlessHost(new RuntimeOptions { ContentRoot = content.Root });
        host.LoadScene("Empty");
        var template = host.Runtime.Content.LoadPrefab("prefabs/Tower");
        // Loading builds the template's components, yet none may be listed, or the template itself
        // would be drawn.
        Assert.Empty(host.Runtime.Rendering.MeshRenderers);

        var tower = GameObject.Instantiate(template, new Vector3(2, 0, 0), Quaternion.Identity);
        var mesh = Assert.Single(host.Runtime.Rendering.MeshRenderers);
        Assert.Same(tower, mesh.GameObject);
        Assert.Equal(PrimitiveShape.Cylinder, mesh.Shape);
        var label = Assert.Single(host.Runtime.Rendering.WorldLabels);
        Assert.Equal("2", label.Text);
        // The copy's position (2, 0, 0) plus the label's offset (0, 1.5, 0), reached through a
        // child with no offset of its own.
        Assert.Equal(new Vector3(2, 1.5f, 0), label.WorldPosition);
    }

    [Fact]
    public void CanvasesDrawByRisingSortOrderThenByEnableOrder()
    {
        using var run = new Run();
        Canvas Make(string name, int order)
        {
            var c = new GameObject(name).AddComponent<Canvas>();
            c.SortOrder = order;
            return c;
        }
        // Created out of order, with A and B tied at 0, so neither creation order nor sort order
        // alone gives the expected result.
        var top = Make("Top", 10);
        var a = Make("A", 0);
        var under = Make("Under", -1);
        var b = Make("B", 0);

        Assert.Equal(new[] { under, a, b, top }, run.Runtime.Rendering.CanvasesInDrawOrder());
        // A new SortOrder counts at the next call, without enabling the canvas again: 20 puts A
        // behind Top's 10 in the sequence.
        a.SortOrder = 20;
        Assert.Equal(new[] { under, b, top, a }, run.Runtime.Rendering.CanvasesInDrawOrder());
    }
}

/*
 * Checks what GameObject.Instantiate does with each kind of field on a component. CloneHolder
 * carries one field per kind, the test fills them on a small tree, copies it, and compares the
 * last copy with the source. References into the copied tree must move to the copy, references
 * outside it stay shared, and arrays and records become separate objects.
 */
using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Content;

/// <summary>A struct with a field the content never sets: a copy rebuilds it from its serialized members.</summary>
public struct PartlyShown
{
    public int Shown;
    /// <summary>
    /// Private and without SerializeField, so it is not a serialized member and a copy leaves it at
    /// 0.
    /// </summary>
    private int _kept;
    public readonly int Kept => _kept;
    public PartlyShown(int shown, int kept) { Shown = shown; _kept = kept; }
}

/// <summary>
/// A new kind of field needs a value in the test and an assertion on the copy, or its copying goes
/// unchecked.
/// </summary>
public sealed class CloneHolder : SceneScript
{
    public Vector3[] Offsets = [];
    public string[] Names = [];
    public GameObject[] Parts = [];
    public Transform[] Ends = [];
    public TestRecord Record = new();
    public object? Anything;
    public Action? Listener;
    public PartlyShown Partly;
    public Vector3? Maybe;
    public Color Tint;
    [SerializeField] private float _secret;
    public float Secret { get => _secret; set => _secret = value; }
    [SerializeField] public int Counted { get; set; }
}

public class CloneTests
{
    // The first copies of a type are made member by member, later ones by a method made for the type: both the same.
    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    public void ACopyMapsTreeReferencesCopiesArraysAndRecordsAndDropsListenersAsBefore(int copies)
    {
        using var content = new ScratchContent().Write("scenes/Empty.scene.json", """{ "objects": [] }""");
        using var host = new HeadlessHost(new RuntimeOptions { ContentRoot = content.Root });
        host.LoadScene("Empty");
        // Stands beside Root rather than under it, so copies must keep pointing at this same
        // object.
        var outside = new GameObject("Outside");
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform, worldPositionStays: false);
        var h = root.AddComponent<CloneHolder>();
        h.Offsets = [new Vector3(1, 2, 3)];
        h.Names = ["a", "b"];
        // Covers the three outcomes in one array: a child that is remapped, an outsider that is
        // kept, and a null that stays null.
        h.Parts = [child, outside, null!];
        h.Ends = [child.Transform];
        h.Record = new TestRecord { Name = "r", Weight = 2f };
        // Declared as object, so remapping has to follow the value held and not the field's type.
        h.Anything = child;
        h.Listener = () => { };
        h.Partly = new PartlyShown(4, 9);
        h.Maybe = new Vector3(7, 8, 9);
        h.Tint = new Color(0.1f, 0.2f, 0.3f);
        h.Secret = 1.25f;
        h.Counted = 11;

        CloneHolder copy = null!;
        // Only the last copy is kept: with 40 rounds it comes from the later way of copying, with
        // 1 from the first.
        for (int i = 0; i < copies; i++) copy = GameObject.Instantiate(root).GetComponent<CloneHolder>()!;
        var copiedChild = copy.Transform.GetChild(0).GameObject;

        Assert.Equal(h.Offsets, copy.Offsets);
        // Equal contents in a different array: changing one object's array must not reach the
        // other's.
        Assert.NotSame(h.Offsets, copy.Offsets);
        Assert.Equal(h.Names, copy.Names);
        Assert.NotSame(h.Names, copy.Names);
        Assert.Equal(new[] { copiedChild, outside, null }, copy.Parts);
        Assert.Same(copiedChild.Transform, Assert.Single(copy.Ends));
        Assert.NotSame(h.Record, copy.Record);
        Assert.Equal(("r", 2f), (copy.Record.Name, copy.Record.Weight));
        Assert.Same(copiedChild, copy.Anything);
        Assert.Null(copy.Listener);
        // Only the serialized member of the struct comes across, as it always has.
        Assert.Equal((4, 0), (copy.Partly.Shown, copy.Partly.Kept));
        Assert.Equal(new Vector3(7, 8, 9), copy.Maybe);
        Assert.Equal(h.Tint, copy.Tint);
        Assert.Equal((1.25f, 11), (copy.Secret, copy.Counted));
    }
}

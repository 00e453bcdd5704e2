using System.Numerics;

namespace MergeLine.Engine.Tests.Core;

/// <summary>World values follow every change up the chain, whichever of them were read in between.</summary>
public sealed class TransformTests : IDisposable
{
    private readonly Rendering.Run _run = new();

    public void Dispose() => _run.Dispose();

    private static Transform Node(string name, Vector3 local, Transform? parent = null)
    {
        var t = new GameObject(name).Transform;
        if (parent is not null) t.SetParent(parent, worldPositionStays: false);
        t.LocalPosition = local;
        return t;
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void ADescendantSeesAncestorChangesMadeBeforeAndAfterItWasRead()
    {
        var root = Node("Root", new Vector3(1, 0, 0));
        var mid = Node("Mid", new Vector3(0, 1, 0), root);
        var leaf = Node("Leaf", new Vector3(0, 0, 1), mid);
        Near(new Vector3(1, 1, 1), leaf.Position);

        // The middle is read between two moves of the root; the leaf only after both.
        root.Position = new Vector3(5, 0, 0);
        Near(new Vector3(5, 1, 0), mid.Position);
        root.Position = new Vector3(7, 0, 0);
        Near(new Vector3(7, 1, 1), leaf.Position);

        mid.LocalScale = new Vector3(2);
        Near(new Vector3(7, 1, 2), leaf.Position);

        // A quarter turn about y takes the leaf's +z offset (2 after the scale) to +x.
        root.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        Near(new Vector3(9, 1, 0), leaf.Position);
        Near(new Vector3(2, 0, 0), Vector3.Transform(Vector3.UnitZ, leaf.LocalToWorld) - leaf.Position);
    }

    [Fact]
    public void AReparentedChildFollowsItsNewParentAndNoLongerItsOldOne()
    {
        var oldParent = Node("Old", new Vector3(1, 0, 0));
        var newParent = Node("New", new Vector3(0, 0, 10));
        var child = Node("Child", new Vector3(0, 1, 0), oldParent);
        var grandchild = Node("Grandchild", new Vector3(0, 1, 0), child);
        Near(new Vector3(1, 2, 0), grandchild.Position);

        child.SetParent(newParent, worldPositionStays: false);
        Near(new Vector3(0, 2, 10), grandchild.Position);
        oldParent.Position = new Vector3(-50, 0, 0);
        Near(new Vector3(0, 2, 10), grandchild.Position);
        newParent.Position = new Vector3(3, 0, 0);
        Near(new Vector3(3, 2, 0), grandchild.Position);

        // Kept in place while moving back under the old parent, then carried by it.
        child.SetParent(oldParent, worldPositionStays: true);
        Near(new Vector3(3, 2, 0), grandchild.Position);
        oldParent.Position = new Vector3(-49, 0, 0);
        Near(new Vector3(4, 2, 0), grandchild.Position);
    }
}

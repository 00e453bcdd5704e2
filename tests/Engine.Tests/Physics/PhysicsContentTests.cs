/*
 * Checks that colliders and bodies described in JSON content reach the physics world with their
 * values intact. The constructor writes a tower prefab and a field scene, which each test loads
 * through the fixture's host. Raycasts, world counts and the log then show what became of them.
 */
using System.Numerics;

namespace MergeLine.Engine.Tests.PhysicsTests;

public class PhysicsContentTests : PhysicsFixture
{
    public PhysicsContentTests()
    {
        Content.Write("prefabs/Tower.prefab.json", """
            { "name": "Tower",
              "components": [ { "$type": "Rigidbody", "Mass": 2, "IsKinematic": true, "UseGravity": false } ],
              "children": [
                { "name": "Body", "components": [ { "$type": "BoxCollider", "Center": [0, 0.5, 0], "Size": [1, 1, 1] } ] },
                { "name": "Reach", "components": [ { "$type": "SphereCollider", "Radius": 2, "IsTrigger": true } ] } ] }
            """);
        Content.Write("scenes/Field.scene.json", """
            { "objects": [
              { "name": "Field", "transform": { "position": [0, -0.5, 0] },
                "components": [ { "$type": "BoxCollider", "Size": [20, 1, 20] } ] },
              { "name": "Line", "transform": { "position": [0, 0, -5] },
                "components": [ { "$type": "CapsuleCollider", "Radius": 0.5, "Height": 10, "Direction": 5, "IsTrigger": true } ] } ] }
            """);
    }

    [Fact]
    public void CollidersAndBodiesWrittenInContentJoinTheWorldPerCopy()
    {
        Host.LoadScene("Field");
        var prefab = Host.Runtime.Content.LoadPrefab("prefabs/Tower");
        Assert.Equal(2, World.ColliderCount); // the template's colliders are not in the world
        GameObject.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        var second = GameObject.Instantiate(prefab, new Vector3(3, 0, 0), Quaternion.Identity);
        // The scene's two colliders plus two for each of the two copies make 6; each copy brings
        // one body.
        Assert.Equal(6, World.ColliderCount);
        Assert.Equal(2, World.BodyCount);

        Assert.True(Physics.Raycast(new Vector3(3, 5, 0), -Vector3.UnitY, out var hit));
        Assert.Equal("Body", hit.Collider.Name);
        // The collider sits on the child, but the hit's transform is the copy's root, which
        // carries the Rigidbody.
        Assert.Same(second.Transform, hit.Transform);
        Assert.Equal(2f, hit.Rigidbody!.Mass);
        Assert.True(hit.Rigidbody.IsKinematic);
        // The box top is at y = 1, 4 below the ray's start. The Reach sphere tops out at y = 2, so
        // a distance of 3 would mean its trigger had been hit.
        Near(4f, hit.Distance);

        // The line is a trigger: the ray goes through to the field.
        Assert.True(Physics.Raycast(new Vector3(0, 5, -5), -Vector3.UnitY, out hit));
        Assert.Equal("Field", hit.Collider.Name);
    }

    [Fact]
    public void AMistypedShapeValueIsReportedOnceAndTheShapeStillWorks()
    {
        Host.LoadScene("Field");
        // The second load meets the same bad value again, yet only one warning may be logged.
        Host.LoadScene("Field");
        var warnings = Host.Log.Lines.Where(l => l.Contains("Direction 5")).ToList();
        var line = Assert.Single(warnings);
        Assert.Contains("CapsuleCollider on 'Line'", line);
        // Read as standing along y: 10 tall around the line's position.
        var capsule = GameObject.Find("Line")!.GetComponent<CapsuleCollider>()!;
        // Twice the radius gives 1 across, and the height of 10 includes the round ends.
        Near(new Vector3(1, 10, 1), capsule.Bounds.Size);
    }
}

using System.Numerics;

namespace MergeLine.Engine.Tests.PhysicsTests;

/// <summary>The sweep picks its axis from where the colliders lie, and the body a collider belongs to follows the hierarchy.</summary>
public class BroadPhaseTests : PhysicsFixture
{
    private static GameObject Bullet(string name, Vector3 at)
    {
        var go = Obj(name, at);
        Body(go, kinematic: true);
        Sphere(go, 0.2f, trigger: true);
        go.AddComponent<TriggerLog>();
        return go;
    }

    private static GameObject Enemy(string name, Vector3 at)
    {
        var go = Obj(name, at);
        Box(go, new Vector3(0.6f));
        go.AddComponent<TriggerLog>();
        return go;
    }

    // A row of enemies along one axis, with one bullet flying into the fourth: whichever axis the
    // row lies on, exactly that pair meets.
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, 0f, 1f)]
    public void APairIsFoundWhicheverAxisTheObjectsSpreadAlong(float x, float y, float z)
    {
        var along = new Vector3(x, y, z);
        for (int i = 0; i < 8; i++) Enemy("E" + i, along * (2f * i));
        var bullet = Bullet("Bullet", along * 6f + new Vector3(0.8f, 0.8f, 0.8f) - along * 0.8f);
        Steps(1);
        Assert.Empty(TriggerLog.Events);

        bullet.Transform.Position = along * 6f + new Vector3(0.1f, 0.1f, 0.1f) - along * 0.1f;
        Steps(1);
        Assert.Equal(new[] { "E3<Bullet", "Bullet<E3" }, TriggerLog.Events);
    }

    [Fact]
    public void EntersOfOneStepGoOutOldestColliderFirst()
    {
        // Placed right to left, so a sweep along x meets them in the opposite order of creation.
        var a = Enemy("A", new Vector3(4, 0, 0));
        var b = Enemy("B", new Vector3(2, 0, 0));
        var bulletB = Bullet("ToB", new Vector3(2, 5, 0));
        var bulletA = Bullet("ToA", new Vector3(4, 5, 0));
        Steps(1);
        bulletB.Transform.Position = b.Transform.Position;
        bulletA.Transform.Position = a.Transform.Position;
        Steps(1);
        Assert.Equal(new[] { "A<ToA", "ToA<A", "B<ToB", "ToB<B" }, TriggerLog.Events);
    }

    // Forty enemies two metres apart along z and one bullet. The sweep keeps last step's order and
    // repairs it; each change below must still give exactly the pair at the bullet's new place.
    [Theory]
    [InlineData("the bullet jumps from the first enemy to the last", "E39")]
    [InlineData("the bullet jumps from the last enemy back to the first", "E0")]
    [InlineData("the enemies swap ends of the row around a bullet that stays", "E34")]
    [InlineData("an enemy is made where the bullet waits", "New")]
    [InlineData("an enemy early in the row is destroyed, then the bullet moves", "E20")]
    [InlineData("the bullet is put under a holder standing at an enemy", "E30")]
    public void PairsStayRightWhenTheOrderChangesALot(string change, string meets)
    {
        const int count = 40;
        var enemies = new GameObject[count];
        for (int i = 0; i < count; i++) enemies[i] = Enemy("E" + i, new Vector3(0, 0, 2f * i));
        Vector3 At(int i) => new(0, 0, 2f * i);
        var start = change switch
        {
            "the bullet jumps from the last enemy back to the first" => At(39),
            "the enemies swap ends of the row around a bullet that stays" => At(5),
            "an enemy is made where the bullet waits" => At(10) + new Vector3(0, 0, 1),
            _ => At(0),
        };
        var bullet = Bullet("Bullet", start);
        Steps(1);
        TriggerLog.Events.Clear();

        switch (change)
        {
            case "the bullet jumps from the first enemy to the last":
                bullet.Transform.Position = At(39);
                break;
            case "the bullet jumps from the last enemy back to the first":
                bullet.Transform.Position = At(0);
                break;
            case "the enemies swap ends of the row around a bullet that stays":
                for (int i = 0; i < count; i++) enemies[i].Transform.Position = At(count - 1 - i);
                break;
            case "an enemy is made where the bullet waits":
                Enemy("New", bullet.Transform.Position);
                break;
            case "an enemy early in the row is destroyed, then the bullet moves":
                GameObject.Destroy(enemies[3]);
                Steps(1);
                Assert.Empty(TriggerLog.Events);
                bullet.Transform.Position = At(20);
                break;
            case "the bullet is put under a holder standing at an enemy":
                var holder = Obj("Holder", At(30));
                bullet.Transform.SetParent(holder.Transform, worldPositionStays: false);
                bullet.Transform.LocalPosition = Vector3.Zero;
                break;
        }
        Steps(1);

        // The enemy is older than the bullet except the one made after it.
        var expected = meets == "New" ? new[] { "Bullet<New", "New<Bullet" } : new[] { meets + "<Bullet", "Bullet<" + meets };
        Assert.Equal(expected, TriggerLog.Events);
    }

    [Fact]
    public void ATriggerOnAPartFollowsItsBodyWhenOnlyTheRootMoves()
    {
        Enemy("Enemy", new Vector3(0, 0, 5));
        var carrier = Obj("Carrier", Vector3.Zero);
        Body(carrier, kinematic: true);
        var part = Obj("Part", new Vector3(0, 0, 1), parent: Obj("Model", Vector3.Zero, parent: carrier));
        Sphere(part, 0.2f, trigger: true);
        part.AddComponent<TriggerLog>();
        Steps(1);
        Assert.Empty(TriggerLog.Events);

        carrier.Transform.Position = new Vector3(0, 0, 3.5f);
        Steps(1);
        Assert.Equal(new[] { "Enemy<Part", "Part<Enemy" }, TriggerLog.Events);
    }

    [Fact]
    public void TheAttachedBodyFollowsParentsAndBodiesThatComeAndGo()
    {
        var holder = Obj("Holder", Vector3.Zero);
        var other = Obj("Other", new Vector3(5, 0, 0));
        var part = Obj("Part", Vector3.Zero, parent: holder);
        var collider = Box(part, Vector3.One);
        Assert.Null(collider.AttachedRigidbody);

        var body = Body(holder, kinematic: true);
        Assert.Same(body, collider.AttachedRigidbody);

        part.Transform.SetParent(other.Transform);
        Assert.Null(collider.AttachedRigidbody);

        part.Transform.SetParent(holder.Transform);
        Assert.Same(body, collider.AttachedRigidbody);

        GameObject.Destroy(body);
        Steps(1);
        Assert.Null(collider.AttachedRigidbody);
    }

    [Fact]
    public void AMoveUpTheChainChangesTheVersionOfEveryDescendantAndReparentingNeverGoesBack()
    {
        var root = Obj("Root", Vector3.Zero);
        var mid = Obj("Mid", Vector3.One, parent: root);
        var leaf = Obj("Leaf", Vector3.One, parent: mid);
        var seen = new HashSet<int> { leaf.Transform.Version };

        root.Transform.Position = new Vector3(1, 0, 0);
        Assert.True(seen.Add(leaf.Transform.Version));
        Assert.Equal(new Vector3(3, 2, 2), leaf.Transform.Position);

        // A new parent with a smaller history must not bring back a version a cache may hold.
        var fresh = Obj("Fresh", new Vector3(0, 10, 0));
        leaf.Transform.SetParent(fresh.Transform);
        Assert.True(seen.Add(leaf.Transform.Version));
        leaf.Transform.SetParent(mid.Transform);
        Assert.True(seen.Add(leaf.Transform.Version));
        fresh.Transform.Position = Vector3.Zero;
        mid.Transform.LocalScale = new Vector3(2);
        Assert.True(seen.Add(leaf.Transform.Version));
        // Mid stands at (2, 1, 1) and the leaf kept its world place (3, 2, 2) under it: one unit out, now doubled.
        Assert.Equal(new Vector3(4, 3, 3), leaf.Transform.Position);
    }
}

/*
 * Checks when trigger contacts are sent, to whom, and how often. Scripts of type TriggerLog append
 * to one shared static list, with the receiver's name first and the other side's name second, as
 * in "Bullet<Enemy". A test places objects, moves them by setting their transforms, runs steps and
 * then reads the list. Overlaps are noticed only during a physics step, so a move, a separation or
 * a re-entry needs a step after it before it can count. The tests expect the list to be empty when
 * they start.
 */
using System.Numerics;

namespace MergeLine.Engine.Tests.PhysicsTests;

public class TriggerContactTests : PhysicsFixture
{
    /// <summary>A kinematic bullet with a trigger sphere, moved by the test like the game moves it.</summary>
    private (GameObject go, SphereCollider collider) Bullet(Vector3 at)
    {
        var go = Obj("Bullet", at);
        Body(go, kinematic: true);
        var c = Sphere(go, 0.2f, trigger: true);
        go.AddComponent<TriggerLog>();
        return (go, c);
    }

    /// <summary>
    /// A solid unit box with a log but no body. A contact with it therefore depends on the other
    /// side bringing both the trigger and the body.
    /// </summary>
    private static GameObject Target(string name, Vector3 at)
    {
        var go = Obj(name, at);
        Box(go, Vector3.One);
        go.AddComponent<TriggerLog>();
        return go;
    }

    /// <summary>
    /// The bullet overlaps the enemy while its centre is within 0.5 + 0.2 = 0.7 of the middle, so
    /// the flight has about a dozen overlapping steps. They must yield a single event on each side.
    /// </summary>
    [Fact]
    public void ContactIsSentOncePerOverlapStartToBothSides()
    {
        var (bullet, _) = Bullet(new Vector3(-3, 0, 0));
        Target("Enemy", Vector3.Zero);
        Steps(2);
        Assert.Empty(TriggerLog.Events);

        // Fly through the enemy in small hops: several steps of overlap, one contact.
        for (float x = -1f; x <= 1f; x += 0.1f)
        {
            bullet.Transform.Position = new Vector3(x, 0, 0);
            Steps(1);
        }
        Assert.Equal(new[] { "Bullet<Enemy", "Enemy<Bullet" }, TriggerLog.Events);

        // The step spent away from the enemy is what ends the overlap. Coming back then starts a
        // new one and adds two events, however many steps follow.
        bullet.Transform.Position = new Vector3(3, 0, 0);
        Steps(1);
        bullet.Transform.Position = new Vector3(0.4f, 0, 0);
        Steps(3);
        Assert.Equal(4, TriggerLog.Events.Count);
    }

    /// <summary>
    /// Runs exactly one physics step after the move, so a contact delivered one step late would
    /// fail the test.
    /// </summary>
    [Fact]
    public void ContactArrivesInTheStepTheOverlapStarts()
    {
        var (bullet, _) = Bullet(new Vector3(-3, 0, 0));
        Target("Enemy", Vector3.Zero);
        Steps(1);
        bullet.Transform.Position = new Vector3(-0.6f, 0, 0); // sphere reaches x = -0.4, the box starts at -0.5
        Host.Runtime.Physics.Step(Step);
        Assert.Equal(2, TriggerLog.Events.Count);
    }

    /// <summary>
    /// A pair counts when at least one side is a trigger and at least one side has a body;
    /// kinematic or dynamic makes no difference. The usual two events are one for each side. If the
    /// body sits on a parent, the collider's object and the body's object both hear the contact,
    /// which makes three.
    /// </summary>
    [Theory]
    [InlineData(true, "none", false, "none", 0)]      // two static colliders are never tested
    [InlineData(true, "kinematic", false, "none", 2)] // a bullet touching a wall
    [InlineData(false, "none", true, "kinematic", 2)] // an enemy walking into the losing line
    [InlineData(true, "kinematic", true, "kinematic", 2)]
    [InlineData(false, "kinematic", false, "none", 0)] // no trigger: not a trigger contact
    [InlineData(true, "dynamic", false, "none", 2)]
    [InlineData(true, "parent", false, "none", 3)]    // the body's own object hears it too
    public void PairCountsWithATriggerAndABody(bool aTrigger, string aBody, bool bTrigger, string bBody, int expected)
    {
        // Builds one side of the pair. Normally the holder carries the collider, the log and the
        // body; for "parent" the collider moves to a child with a log of its own, while the body
        // stays on the holder. Dynamic bodies get no gravity, so they do not fall out of the
        // overlap during the steps.
        GameObject Make(string name, Vector3 at, bool trigger, string body)
        {
            var holder = Obj(name + "Body", at);
            holder.AddComponent<TriggerLog>();
            var go = body == "parent" ? Obj(name, Vector3.Zero, parent: holder) : holder;
            if (body == "parent") go.AddComponent<TriggerLog>();
            Box(go, Vector3.One, trigger: trigger);
            if (body is "kinematic" or "parent") Body(holder, kinematic: true);
            if (body == "dynamic") Body(holder, kinematic: false, gravity: false);
            return go;
        }
        Make("A", Vector3.Zero, aTrigger, aBody);
        Make("B", new Vector3(0.5f, 0, 0), bTrigger, bBody);
        Steps(3);
        Assert.Equal(expected, TriggerLog.Events.Count);
        // The event heard by the body's object names that object as receiver, not the child that
        // carries the collider.
        if (aBody == "parent") Assert.Contains("ABody<BBody", TriggerLog.Events);
    }

    /// <summary>
    /// Each time the collider goes away its running overlap is forgotten, so coming back inside the
    /// enemy sends both events again: 2, then 4, then 6. A collider disabled from the start sends
    /// nothing.
    /// </summary>
    [Fact]
    public void DisabledOrInactiveCollidersDropOutAndStartAfreshWhenBack()
    {
        var (_, collider) = Bullet(Vector3.Zero);
        Target("Enemy", Vector3.Zero);
        collider.Enabled = false;
        Steps(2);
        Assert.Empty(TriggerLog.Events);

        collider.Enabled = true;
        Steps(2);
        Assert.Equal(2, TriggerLog.Events.Count);

        // Switched off and on between two steps while still overlapping: a new overlap begins.
        collider.Enabled = false;
        collider.Enabled = true;
        Steps(1);
        Assert.Equal(4, TriggerLog.Events.Count);

        collider.GameObject.SetActive(false);
        Steps(2);
        collider.GameObject.SetActive(true);
        Steps(1);
        Assert.Equal(6, TriggerLog.Events.Count);
    }

    /// <summary>
    /// Only the enemy's script is disabled; its collider still takes part. The bullet therefore
    /// hears the contact and the enemy's log stays silent.
    /// </summary>
    [Fact]
    public void DisabledScriptsAreNotCalled()
    {
        var (bullet, _) = Bullet(new Vector3(5, 0, 0));
        Target("Enemy", Vector3.Zero).GetComponent<TriggerLog>()!.Enabled = false;
        bullet.Transform.Position = Vector3.Zero;
        Steps(1);
        Assert.Equal(new[] { "Bullet<Enemy" }, TriggerLog.Events);
    }

    /// <summary>
    /// A solid box, a trigger on the same object and a trigger on a child all overlap at the
    /// origin. The child's collider belongs to the enemy's body too, so no pair among them may
    /// report a contact.
    /// </summary>
    [Fact]
    public void CollidersOfOneBodyDoNotTouchEachOther()
    {
        var enemy = Obj("Enemy", Vector3.Zero);
        Body(enemy, kinematic: true);
        Box(enemy, Vector3.One);
        Sphere(enemy, 0.8f, trigger: true);
        var part = Obj("Part", Vector3.Zero, parent: enemy);
        Capsule(part, 0.3f, 2f, 1, trigger: true);
        enemy.AddComponent<TriggerLog>();
        Steps(3);
        Assert.Empty(TriggerLog.Events);
    }

    /// <summary>
    /// In the rows that must not touch, the axis-aligned bounds do overlap, so a test on bounds
    /// alone would report a false contact. Each has a partner row with similar shapes that really
    /// touch.
    /// </summary>
    [Theory]
    [InlineData("turned boxes with touching bounds", false)]
    [InlineData("turned boxes face to face", true)]
    [InlineData("sphere beside a box corner", false)]
    [InlineData("sphere on a box corner", true)]
    [InlineData("capsules side by side", false)]
    [InlineData("capsules crossing", true)]
    [InlineData("capsule beside a turned box", false)]
    [InlineData("capsule through a turned box", true)]
    public void OverlapIsDecidedByTheShapesNotTheirBounds(string layout, bool touches)
    {
        // The layout name also steers the setup: "turned" anywhere in it tilts the trigger by 45
        // degrees, and a name starting with the plural "capsules" makes it a capsule along x.
        // Other names get a box, so renaming a row can change its geometry.
        var trigger = Obj("Trigger", Vector3.Zero, layout.Contains("turned") ? new Vector3(0, 0, 45) : null);
        trigger.AddComponent<TriggerLog>();
        if (layout.StartsWith("capsules")) Capsule(trigger, 0.3f, 3f, 0, trigger: true);
        else Box(trigger, Vector3.One, trigger: true);

        var mover = Obj("Mover", Vector3.Zero);
        Body(mover, kinematic: true);
        switch (layout)
        {
            case "turned boxes with touching bounds":
                mover.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
                mover.Transform.Position = new Vector3(1.3f, 0.9f, 0); // bounds overlap, faces 0.56 apart
                Box(mover, Vector3.One);
                break;
            case "turned boxes face to face":
                mover.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
                // The centres are 0.65 * sqrt(2) = 0.92 apart along the shared face normal, less
                // than the two half widths of 0.5 together, so the boxes overlap by about 0.08.
                mover.Transform.Position = new Vector3(0.65f, 0.65f, 0);
                Box(mover, Vector3.One);
                break;
            case "sphere beside a box corner":
                mover.Transform.Position = new Vector3(0.75f, 0.75f, 0.75f); // corner 0.43 away, radius 0.4
                Sphere(mover, 0.4f);
                break;
            case "sphere on a box corner":
                mover.Transform.Position = new Vector3(0.7f, 0.7f, 0.7f); // corner 0.35 away
                Sphere(mover, 0.4f);
                break;
            case "capsules side by side":
                mover.Transform.Position = new Vector3(0, 0.5f, 0.5f); // 0.71 apart, radii 0.6
                Capsule(mover, 0.3f, 3f, 0);
                break;
            case "capsules crossing":
                // The upright capsule's core line crosses the lying one's at x = 1, within the 1.2
                // that the lying core reaches to each side.
                mover.Transform.Position = new Vector3(1f, 0.5f, 0);
                Capsule(mover, 0.3f, 3f, 1);
                break;
            case "capsule beside a turned box":
                mover.Transform.Position = new Vector3(0.6f, 0.6f, 0); // the slanted face is 0.35 away
                Capsule(mover, 0.1f, 3f, 2);
                break;
            case "capsule through a turned box":
                // The capsule's axis is 0.42 from the box's centre along the slanted normal,
                // inside the half width of 0.5.
                mover.Transform.Position = new Vector3(0.3f, 0.3f, 0);
                Capsule(mover, 0.1f, 3f, 2);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(layout), layout, "no such layout in this table");
        }
        Steps(1);
        Assert.Equal(touches, TriggerLog.Events.Count > 0);
    }

    /// <summary>
    /// The throwing script sits between two logs on the same enemy, so both must record the bullet
    /// although one handler in the middle fails. The contact with the second target must also get
    /// through, in both directions.
    /// </summary>
    [Fact]
    public void AFaultyHandlerIsLoggedAndTheOthersStillRun()
    {
        var (bullet, _) = Bullet(new Vector3(5, 0, 0));
        var enemy = Target("Enemy", Vector3.Zero);
        enemy.AddComponent<ThrowingTrigger>();
        enemy.AddComponent<TriggerLog>();
        Target("Other", new Vector3(0, 0, 0.3f));
        bullet.Transform.Position = Vector3.Zero;
        Steps(1);
        Assert.Contains(Host.Log.Lines, l => l.Contains("handler broke") && l.Contains("ThrowingTrigger"));
        Assert.Equal(2, TriggerLog.Events.Count(e => e == "Enemy<Bullet"));
        Assert.Contains("Other<Bullet", TriggerLog.Events);
        Assert.Contains("Bullet<Other", TriggerLog.Events);
    }

    [Fact]
    public void AVolumeThatSwitchesItselfOffHearsOnlyTheFirstOfSeveralContacts()
    {
        // The losing line: the first enemy to arrive deactivates the line.
        var line = Obj("Line", Vector3.Zero);
        Box(line, new Vector3(10, 1, 1), trigger: true);
        line.AddComponent<TriggerLog>();
        // The shared callback runs inside the handler and deactivates the line while contacts from
        // the same step are still waiting to be delivered.
        TriggerLog.OnEnter = (log, _) => { if (log.Name == "Line") log.GameObject.SetActive(false); };
        for (int i = 0; i < 3; i++)
        {
            var enemy = Obj($"Enemy{i}", new Vector3(i * 2 - 2, 0, 3));
            Body(enemy, kinematic: true);
            Capsule(enemy, 0.3f, 2f, 1);
        }
        Steps(1);
        // All three enemies enter before the next step runs, so that step finds three contacts at
        // once. After the first one the line is inactive, and the other two must not reach it.
        for (int i = 0; i < 3; i++) GameObject.Find($"Enemy{i}")!.Transform.Position = new Vector3(i * 2 - 2, 0, 0);
        Steps(2);
        Assert.Single(TriggerLog.Events);
        Assert.False(line.ActiveSelf);
    }

    [Fact]
    public void ContactsComeFromTheFixedStepOfTheFrameLoop()
    {
        // Through ordinary frames of 1/60 s, not steps driven by hand.
        Host.FrameTime = 1f / 60f;
        var (bullet, _) = Bullet(new Vector3(-3, 0, 0));
        Target("Enemy", Vector3.Zero);
        bullet.Transform.Position = Vector3.Zero;
        Host.Step(1); // 1/60 s: no fixed step has come due yet
        Assert.Empty(TriggerLog.Events);
        // The second frame brings the accumulated time to 0.033 s, enough for one fixed step of
        // 0.02, and that step delivers the contact to both sides.
        Host.Step(1);
        Assert.Equal(2, TriggerLog.Events.Count);
    }
}

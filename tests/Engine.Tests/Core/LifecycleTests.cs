/*
 * Checks when a script's steps run and when changes to objects take hold, by stepping short scenes
 * on a headless host. A test builds objects or instantiates the Thing prefab, calls Step for some
 * frames, then compares Recorder.Events, a static list in call order, or plain counters with what
 * it expects. Spawner lets a test run its own code inside Update through a static delegate. The
 * list and the delegate outlive a test, so the constructor resets both. The last two tests check
 * transform arithmetic and need no frames.
 */
using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Core;

/// <summary>Spawns or destroys objects from its Update, to check what the loop does with them.</summary>
public sealed class Spawner : SceneScript
{
    /// <summary>
    /// Static, so one delegate serves all Spawner instances and survives from test to test until it
    /// is set again. While it is null, Update does nothing.
    /// </summary>
    public static Action<Spawner>? OnUpdate;
    public GameObject? Template;
    protected override void Update() => OnUpdate?.Invoke(this);
}

/// <summary>
/// Left unsealed so that InheritsSteps can derive from it.
/// </summary>
public class CountsSteps : SceneScript
{
    public int Updates, Lates, Fixeds;
    protected override void Update() => Updates++;
    protected override void LateUpdate() => Lates++;
    protected override void FixedUpdate() => Fixeds++;
}

/// <summary>
/// Declares no step of its own: its counters move only if the loop also finds overrides that sit in
/// a base class.
/// </summary>
public sealed class InheritsSteps : CountsSteps { }

/// <summary>
/// Overrides LateUpdate alone, so it shows that a script without Update is not passed over.
/// </summary>
public sealed class OnlyLate : SceneScript
{
    public int Lates;
    protected override void LateUpdate() => Lates++;
}

public class LifecycleTests : IDisposable
{
    private readonly ScratchContent _content = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one. Without the two
    /// resets, events or a delegate left by an earlier test would end up in the exact lists
    /// compared below.
    /// </summary>
    public LifecycleTests()
    {
        Recorder.Events.Clear();
        Spawner.OnUpdate = null;
        // Two levels with different labels, so that an event list shows parent and child order: T
        // is the parent, K its child.
        _content.Write("prefabs/Thing.prefab.json", """
            { "name": "Thing", "components": [ { "$type": "Recorder", "Label": "T" } ],
              "children": [ { "name": "Kid", "components": [ { "$type": "Recorder", "Label": "K" } ] } ] }
            """);
        _content.Write("scenes/Empty.scene.json", """{ "objects": [] }""");
    }

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Loads the empty scene before handing the host over, so only objects the test makes can
    /// record events. The caller owns the host and must dispose it.
    /// </summary>
    private HeadlessHost Host(float frame = 1f / 60f)
    {
        var host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root, FrameTime = frame });
        host.LoadScene("Empty");
        return host;
    }

    [Fact]
    public void InstantiateAwakensAndEnablesParentFirstBeforeReturning()
    {
        using var host = Host();
        var prefab = host.Runtime.Content.LoadPrefab("prefabs/Thing");
        GameObject.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        // No Step has run, so these events can only come from Instantiate itself. T gets both its
        // calls before K gets its first.
        Assert.Equal(new[] { "T.Awake", "T.OnEnable", "K.Awake", "K.OnEnable" }, Recorder.Events);
    }

    [Fact]
    public void ActiveInHierarchyFollowsEveryFlagAndParentChangeUpTheTree()
    {
        using var host = Host();
        var a = new GameObject("A");
        var b = new GameObject("B");
        var c = new GameObject("C");
        c.Transform.SetParent(b.Transform);
        Assert.True(c.ActiveInHierarchy);
        // The flag of c is not touched here or later; its state changes only through its parents.
        b.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        c.Transform.SetParent(a.Transform);
        Assert.True(c.ActiveInHierarchy);
        a.SetActive(false);
        Assert.False(c.ActiveInHierarchy);
        // Without a parent only its own flag counts, and that is still on, although a is off.
        c.Transform.SetParent(null);
        Assert.True(c.ActiveInHierarchy);
        a.SetActive(true);
        c.Transform.SetParent(a.Transform);
        Assert.True(c.ActiveInHierarchy);
        GameObject.Destroy(a);
        host.Step();
        // Two different reasons: c went down with its destroyed parent a, while b is merely still
        // switched off from earlier, which is why it can be switched on again below.
        Assert.False(c.ActiveInHierarchy);
        Assert.False(b.ActiveInHierarchy);
        b.SetActive(true);
        Assert.True(b.ActiveInHierarchy);
    }

    [Fact]
    public void StepsOverriddenInABaseClassOrAloneStillRunEveryFrame()
    {
        // At this frame length one fixed step falls to each frame, so five frames less the first
        // give the four expected below.
        using var host = Host(frame: 0.02f);
        var inherited = new GameObject("I").AddComponent<InheritsSteps>();
        var late = new GameObject("L").AddComponent<OnlyLate>();
        host.Step(5);
        // Fixed steps come before Start, so the first frame's goes by; Update and LateUpdate run in all five.
        Assert.Equal((5, 5, 4), (inherited.Updates, inherited.Lates, inherited.Fixeds));
        Assert.Equal(5, late.Lates);
    }

    [Fact]
    public void ObjectMadeDuringUpdateStartsNextFrame()
    {
        using var host = Host();
        var prefab = host.Runtime.Content.LoadPrefab("prefabs/Thing");
        var spawner = new GameObject("S").AddComponent<Spawner>();
        // Update runs again in the second frame. Without this guard a second Thing would be made
        // there and its Awake and OnEnable would spoil the exact list.
        bool spawned = false;
        Spawner.OnUpdate = s =>
        {
            if (spawned) return;
            spawned = true;
            GameObject.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        };
        host.Step();
        Assert.DoesNotContain("T.Start", Recorder.Events);
        Assert.DoesNotContain("T.Update", Recorder.Events);
        host.Step();
        // In the second frame both Starts come before the first Update, and both Updates before
        // the first LateUpdate: the loop finishes one step for all scripts before the next step.
        Assert.Equal(new[] { "T.Awake", "T.OnEnable", "K.Awake", "K.OnEnable", "T.Start", "K.Start", "T.Update", "K.Update", "T.LateUpdate", "K.LateUpdate" }, Recorder.Events);
    }

    [Fact]
    public void InactiveObjectAwakensWhenFirstActivated()
    {
        using var host = Host();
        var go = new GameObject("A");
        // Must come before AddComponent; on an active object Awake would run at once and the empty
        // list below would fail.
        go.SetActive(false);
        // No Label is set, and the expected events carry the name of the object instead.
        go.AddComponent<Recorder>();
        host.Step();
        Assert.Empty(Recorder.Events);
        go.SetActive(true);
        Assert.Equal(new[] { "A.Awake", "A.OnEnable" }, Recorder.Events);
        go.SetActive(false);
        go.SetActive(true);
        // Awake happens once in a lifetime: the second activation adds only OnEnable.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.OnDisable", "A.OnEnable" }, Recorder.Events);
    }

    [Fact]
    public void DestroyDuringUpdateTakesEffectAtTheEndOfTheFrame()
    {
        using var host = Host();
        var victim = new GameObject("V");
        victim.AddComponent<Recorder>();
        new GameObject("S").AddComponent<Spawner>();
        // The guard stops a second Destroy in the next step, when the victim is already gone but
        // this script still runs.
        Spawner.OnUpdate = _ => { if (!victim.IsDestroyed) GameObject.Destroy(victim); };
        host.Step();
        Assert.True(victim.IsDestroyed);
        // The victim still ran this frame's Update and LateUpdate: the destroy waits for the frame's end.
        Assert.Equal(new[] { "V.Awake", "V.OnEnable", "V.Start", "V.Update", "V.LateUpdate", "V.OnDisable", "V.OnDestroy" }, Recorder.Events);
        // With the list emptied, another frame shows that a destroyed script gets no further
        // calls.
        Recorder.Events.Clear();
        host.Step();
        Assert.Empty(Recorder.Events);
    }

    [Fact]
    public void DestroyingAParentDisablesThenDestroysTheWholeTree()
    {
        using var host = Host();
        var prefab = host.Runtime.Content.LoadPrefab("prefabs/Thing");
        var thing = GameObject.Instantiate(prefab, Vector3.Zero, Quaternion.Identity);
        // Fetched now, while the tree is whole, because its state is checked after the destroy.
        var kid = thing.Transform.GetChild(0).GameObject;
        // Drops the Awake and OnEnable calls made by Instantiate, so the list below begins with
        // Start.
        Recorder.Events.Clear();
        GameObject.Destroy(thing);
        Assert.False(kid.IsDestroyed);
        host.Step();
        // The whole tree still plays its last frame. After that both OnDisable calls come before
        // the first OnDestroy, so no script is destroyed while another in the tree is still
        // enabled.
        Assert.Equal(new[] { "T.Start", "K.Start", "T.Update", "K.Update", "T.LateUpdate", "K.LateUpdate", "T.OnDisable", "K.OnDisable", "T.OnDestroy", "K.OnDestroy" }, Recorder.Events);
        Assert.True(kid.IsDestroyed);
        Assert.True(thing.GetComponent<Recorder>() is null || thing.IsDestroyed);
    }

    [Fact]
    public void DestroyingOneComponentLeavesTheObject()
    {
        using var host = Host();
        var go = new GameObject("A");
        var r = go.AddComponent<Recorder>();
        GameObject.Destroy(r);
        host.Step();
        Assert.True(r.IsDestroyed);
        Assert.False(go.IsDestroyed);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Contains("A.OnDestroy", Recorder.Events);
    }

    [Fact]
    public void DisabledScriptGetsAwakeButNoUpdateUntilEnabled()
    {
        using var host = Host();
        var go = new GameObject("A");
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        // Set while the object is inactive, so that activation finds the script already disabled
        // and leaves out OnEnable.
        r.Enabled = false;
        go.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "A.Awake" }, Recorder.Events);
        // Start was held back as well, not only Update: it comes in the first step after enabling.
        r.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate" }, Recorder.Events);
    }

    [Fact]
    public void SetParentKeepsOrKeepsNotTheWorldPose()
    {
        using var host = Host();
        var parent = new GameObject("P");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var a = new GameObject("A");
        a.Transform.Position = new Vector3(1, 2, 3);
        // Keeping the world pose means the local one is worked out anew against the moved, turned
        // and scaled parent. Rounding in that is why the check is a near one.
        a.Transform.SetParent(parent.Transform, worldPositionStays: true);
        AssertNear(new Vector3(1, 2, 3), a.Transform.Position);

        var b = new GameObject("B");
        b.Transform.Position = new Vector3(1, 0, 0);
        // Here the local values stay and the world position follows: (1, 0, 0) scaled by 2 is (2,
        // 0, 0), turned is (0, 0, -2), and moved by (10, 0, 0) is (10, 0, -2).
        b.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Assert.Equal(new Vector3(1, 0, 0), b.Transform.LocalPosition);
        // +X of a parent turned 90 degrees about Y points along world -Z; scale 2 doubles it.
        AssertNear(new Vector3(10, 0, -2), b.Transform.Position);
        Assert.Same(parent.Transform, b.Transform.Root);
    }

    [Fact]
    public void LookAtTurnsForwardTowardsTheTarget()
    {
        using var host = Host();
        var go = new GameObject("A");
        go.Transform.Position = new Vector3(0, 0, 0);
        go.Transform.LookAt(new Vector3(3, 0, 3));
        // Forward has length 1, so the distance to the target drops out: (3, 0, 3) becomes about
        // (0.707, 0, 0.707).
        AssertNear(Vector3.Normalize(new Vector3(1, 0, 1)), go.Transform.Forward);
    }

    /// <summary>
    /// Compares by distance between the points, not axis by axis, and prints both vectors on
    /// failure.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");
}

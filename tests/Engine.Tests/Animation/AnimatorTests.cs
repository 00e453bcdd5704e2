/*
 * Drives animators through a headless host with a fixed frame of 0.1 s, so Step(n) moves them on
 * by n tenths of a second and each expected pose can be worked out by hand. Most cases build a
 * controller in code, hang it on a small root-and-child rig, play, fade or trigger, step the host
 * and then read the transform. Calls such as Play and SetTrigger only change the animator; the
 * pose is read after a later step has written it. Other cases check controllers read from content,
 * the reports on faulty ones, and that playback allocates nothing.
 */
using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Animation;

public class AnimatorTests : IDisposable
{
    private const float Frame = 0.1f;
    private readonly ScratchContent _content = new();
    private readonly HeadlessHost _host;

    public AnimatorTests()
    {
        // The scene file has to be written before LoadScene asks for it, and the tests create
        // their objects only after the scene is loaded.
        _content.Write("scenes/Empty.scene.json", """{ "objects": [] }""");
        _host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root, FrameTime = Frame });
        _host.LoadScene("Empty");
    }

    /// <summary>
    /// Released in the reverse order of creation, because the host was given the content's folder
    /// as its root.
    /// </summary>
    public void Dispose()
    {
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Keys stay in the order given, unsorted, which lets a test hand over keys that are out of
    /// order. Times are in the same unit as the clip's Length.
    /// </summary>
    private static AnimationCurve Curve(string path, string property, params (float time, Vector3 value)[] keys) => new()
    {
        Path = path,
        Property = property,
        Keys = keys.Select(k => new Keyframe { Time = k.time, Value = k.value }).ToList(),
    };

    private static AnimatorState State(string name, float length, bool loop, params AnimationCurve[] curves) => new()
    {
        Name = name,
        Loop = loop,
        Clip = new AnimationClip { Length = length, Curves = curves.ToList() },
    };

    /// <summary>A tower-like object: a root with a "Turret" child that the clips move.</summary>
    private static (Animator animator, Transform turret) Rig(AnimatorController controller)
    {
        var root = new GameObject("Tower");
        var turret = new GameObject("Turret").Transform;
        // With worldPositionStays false the child keeps its local values, so the turret starts at
        // local zero.
        turret.SetParent(root.Transform, worldPositionStays: false);
        var animator = root.AddComponent<Animator>();
        // The controller arrives only after the component has been added, so the animator must
        // cope with having none at first and still find its start state later.
        animator.Controller = controller;
        return (animator, turret);
    }

    /// <summary>
    /// Times are sums of 0.1f steps, which carry rounding errors, so poses are compared by distance
    /// and not for equality.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    // The turret slides back one unit over one second.
    private static AnimatorController Recoil(bool loop) => new()
    {
        States =
        {
            State("Idle", 1f, loop: true),
            State("TowerAttack", 1f, loop, Curve("Turret", "position", (0f, Vector3.Zero), (1f, new Vector3(0, 0, -1)))),
        },
    };

    /// <summary>
    /// The 32-bit hash is read as a signed int, so a set top bit gives a negative number: "a"
    /// hashes to 0xE40C292C, which is -468965076. The last two names hold letters that take two and
    /// three bytes in UTF-8, so hashing their chars instead would give other values.
    /// </summary>
    [Theory]
    [InlineData("", -2128831035)]
    [InlineData("a", -468965076)]
    [InlineData("foobar", -1080231576)]
    [InlineData("TowerAttack", 377656814)]
    [InlineData("Win", 1854038777)]
    [InlineData("Spawn", -963470024)]
    [InlineData("Move", 2133600820)]
    [InlineData("Ärger", 686754118)]
    [InlineData("跳", -1181724311)]
    public void StringToHashIsFnv1aOverUtf8(string name, int expected) => Assert.Equal(expected, Animator.StringToHash(name));

    /// <summary>
    /// The clip lasts 1 s and moves z from 0 to -1, so z is minus the time reached. Starting at 0.5
    /// and stepping once gives 0.6; 25 frames reach 2.5 s and stop at 1; 13 frames reach 1.3 s and
    /// wrap to 0.3.
    /// </summary>
    [Theory]
    [InlineData(false, 0f, 5, -0.5f)]   // half way through
    [InlineData(false, 0.5f, 1, -0.6f)] // started from the middle
    [InlineData(false, 0f, 25, -1f)]    // a non-looping state holds its last frame
    [InlineData(true, 0f, 13, -0.3f)]   // a looping state wraps around
    public void PlaySamplesTheStateFromTheGivenTime(bool loop, float startAt, int frames, float expectedZ)
    {
        var (animator, turret) = Rig(Recoil(loop));
        animator.Play("TowerAttack", 0, startAt);
        _host.Step(frames);
        AssertNear(new Vector3(0, 0, expectedZ), turret.LocalPosition);
        Assert.Equal("TowerAttack", animator.CurrentStateName);
        Assert.Equal(Animator.StringToHash("TowerAttack"), animator.CurrentStateHash);
    }

    [Fact]
    public void PlayingTheCurrentStateAgainRestartsItFromTheBeginning()
    {
        var (animator, turret) = Rig(Recoil(loop: false));
        int attack = Animator.StringToHash("TowerAttack");
        animator.Play(attack, 0, 0f);
        _host.Step(7);
        Assert.Equal(0.7f, animator.NormalizedTime, 4);
        animator.Play(attack, 0, 0f);
        // Play resets the time at once, before any step; the step after it then shows 0.1 s of the
        // clip and not 0.8 s.
        Assert.Equal(0f, animator.NormalizedTime);
        _host.Step();
        AssertNear(new Vector3(0, 0, -0.1f), turret.LocalPosition);
    }

    [Fact]
    public void AnimatorStartsInTheDefaultStateWhenEnabled()
    {
        var controller = Recoil(loop: true);
        controller.DefaultState = "TowerAttack";
        var (animator, turret) = Rig(controller);
        // No Play call comes first: the default state is entered by itself, and the first step
        // already counts, so three frames give 0.3 s.
        _host.Step(3);
        Assert.Equal("TowerAttack", animator.CurrentStateName);
        AssertNear(new Vector3(0, 0, -0.3f), turret.LocalPosition);
    }

    [Fact]
    public void CrossFadeHalfwayIsHalfwayBetweenThePoses()
    {
        var controller = new AnimatorController
        {
            DefaultState = "Spawn",
            States =
            {
                State("Spawn", 1f, false, Curve("Turret", "position", (0f, new Vector3(1, 0, 0))), Curve("Turret", "rotation", (0f, Vector3.Zero))),
                State("Move", 0.4f, true, Curve("Turret", "position", (0f, new Vector3(3, 0, 0))), Curve("Turret", "rotation", (0f, new Vector3(0, 90, 0)))),
            },
        };
        var (animator, turret) = Rig(controller);
        _host.Step();
        AssertNear(new Vector3(1, 0, 0), turret.LocalPosition);

        // 3.0 x the 0.4 s clip of Move: a 1.2 s fade.
        animator.CrossFade("Move", 3.0f);
        // Three frames are 0.3 s of 1.2 s, a quarter of the way from x = 1 to x = 3, hence 1.5.
        // The state faded to counts as the current one from the start of the fade.
        _host.Step(3);
        Assert.True(animator.IsInTransition);
        Assert.Equal("Move", animator.CurrentStateName);
        AssertNear(new Vector3(1.5f, 0, 0), turret.LocalPosition);
        // Now 0.6 s of 1.2 s: x is 2 and the turn is 45 of 90 degrees.
        _host.Step(3);
        AssertNear(new Vector3(2f, 0, 0), turret.LocalPosition);
        Assert.Equal(45f, MathX.ToEuler(turret.LocalRotation).Y, 2);

        // Twelve frames in all fill the 1.2 s, so the fade is over and the pose is that of Move
        // alone.
        _host.Step(6);
        Assert.False(animator.IsInTransition);
        AssertNear(new Vector3(3, 0, 0), turret.LocalPosition);
        Assert.Equal(90f, MathX.ToEuler(turret.LocalRotation).Y, 2);
    }

    [Fact]
    public void CrossFadeInterruptingAFadeStartsFromTheBlendedPose()
    {
        var controller = new AnimatorController
        {
            States =
            {
                State("A", 1f, false, Curve("Turret", "position", (0f, new Vector3(0, 0, 0)))),
                State("B", 1f, false, Curve("Turret", "position", (0f, new Vector3(4, 0, 0)))),
                State("C", 1f, false, Curve("Turret", "position", (0f, new Vector3(0, 4, 0)))),
            },
        };
        var (animator, turret) = Rig(controller);
        _host.Step();
        animator.CrossFade("B", 1f);
        _host.Step(5);
        AssertNear(new Vector3(2, 0, 0), turret.LocalPosition);
        animator.CrossFade("C", 1f);
        // The second fade starts from the pose shown when it was asked for, (2, 0, 0), so halfway
        // to (0, 4, 0) is (1, 2, 0). Starting from B's own pose would give (2, 2, 0), a visible
        // jump.
        _host.Step(5);
        AssertNear(new Vector3(1, 2, 0), turret.LocalPosition);
        _host.Step(5);
        AssertNear(new Vector3(0, 4, 0), turret.LocalPosition);
    }

    /// <summary>
    /// Each state holds the animator's own scale at a different constant, 1, 2 or 3, so the scale
    /// tells which state really wrote the pose. Both transitions last 0 s and therefore switch
    /// within one step, with no blended scale in between.
    /// </summary>
    private static AnimatorController Enemy() => new()
    {
        DefaultState = "Idle",
        States =
        {
            State("Idle", 1f, true, Curve("", "scale", (0f, Vector3.One))),
            State("Walk", 1f, true, Curve("", "scale", (0f, new Vector3(2)))),
            State("Win", 1f, false, Curve("", "scale", (0f, new Vector3(3)))),
        },
        Transitions =
        {
            new AnimatorTransition { Trigger = "Go", From = "Idle", To = "Walk", Duration = 0f },
            new AnimatorTransition { Trigger = "Win", From = "", To = "Win", Duration = 0f },
        },
    };

    [Theory]
    [InlineData("Idle", "Go", "Walk")]  // from the state the transition names
    [InlineData("Walk", "Go", "Walk")]  // not from another state
    [InlineData("Idle", "Win", "Win")]  // from any state
    [InlineData("Walk", "Win", "Win")]
    public void TriggersFireTheirTransitions(string start, string trigger, string expected)
    {
        var (animator, _) = Rig(Enemy());
        animator.Play(start);
        _host.Step();
        animator.SetTrigger(trigger);
        _host.Step();
        Assert.Equal(expected, animator.CurrentStateName);
        // The scale is checked besides the name, so a state that was entered but not sampled in
        // the same step would fail.
        Assert.Equal(new Vector3(expected switch
        {
            "Idle" => 1,
            "Walk" => 2,
            "Win" => 3,
            _ => throw new ArgumentOutOfRangeException(nameof(expected), expected, "no such state in this controller"),
        }), animator.Transform.LocalScale);
    }

    [Fact]
    public void AnyStateTransitionDoesNotRestartTheStateItLeadsTo()
    {
        var (animator, _) = Rig(Enemy());
        animator.Play("Win");
        _host.Step(4);
        animator.SetTrigger("Win");
        _host.Step();
        // Four steps and one more make 0.5 of the 1 s clip; a restart by the trigger would have
        // left the time near the beginning.
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
    }

    /// <summary>
    /// A trigger that no transition from the current state uses stays set across steps. Go is set
    /// in Walk, where nothing answers it, and fires in the first step after Idle is played;
    /// ResetTrigger in the second half takes it back before that can happen.
    /// </summary>
    [Fact]
    public void UnusedTriggerWaitsForAStateThatUsesItUnlessReset()
    {
        var (animator, _) = Rig(Enemy());
        animator.Play("Walk");
        animator.SetTrigger("Go");
        _host.Step();
        animator.Play("Idle");
        _host.Step();
        Assert.Equal("Walk", animator.CurrentStateName);

        animator.Play("Walk");
        animator.SetTrigger("Go");
        _host.Step();
        animator.ResetTrigger("Go");
        animator.Play("Idle");
        _host.Step();
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    /// <summary>
    /// Disabling the component and deactivating its object must both stop time as well as the pose:
    /// after four frames the time stays at 0.4, where three more would have made it 0.7.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisabledAnimatorHoldsItsPose(bool byComponent)
    {
        var (animator, turret) = Rig(Recoil(loop: true));
        animator.Play("TowerAttack");
        _host.Step(4);
        var held = turret.LocalPosition;
        if (byComponent) animator.Enabled = false;
        else animator.GameObject.SetActive(false);
        _host.Step(3);
        Assert.Equal(held, turret.LocalPosition);
        Assert.Equal(0.4f, animator.NormalizedTime, 4);
    }

    [Fact]
    public void ReenabledAnimatorStartsAgainInItsDefaultState()
    {
        var controller = Recoil(loop: true);
        var (animator, turret) = Rig(controller);
        animator.Play("TowerAttack");
        _host.Step(4);
        animator.Enabled = false;
        animator.Enabled = true;
        // Checked without a step in between, so the return to the start state happens on enabling.
        // The controller names no DefaultState, and its first state, Idle, is taken.
        Assert.Equal("Idle", animator.CurrentStateName);
    }

    /// <summary>
    /// Rotation, scale and the root's position get values that differ from their defaults, so an
    /// animator that wrote a whole pose, or wrote to the wrong object, would be seen to overwrite
    /// them.
    /// </summary>
    [Fact]
    public void CurveDrivesOnlyThePropertyItNames()
    {
        var (animator, turret) = Rig(Recoil(loop: false));
        turret.LocalRotation = MathX.Euler(0, 30, 0);
        var aim = turret.LocalRotation;
        turret.LocalScale = new Vector3(2);
        animator.Transform.LocalPosition = new Vector3(5, 0, 0);
        animator.Play("TowerAttack");
        _host.Step(5);
        AssertNear(new Vector3(0, 0, -0.5f), turret.LocalPosition);
        Assert.Equal(aim, turret.LocalRotation);
        Assert.Equal(new Vector3(2), turret.LocalScale);
        Assert.Equal(new Vector3(5, 0, 0), animator.Transform.LocalPosition);
    }

    [Fact]
    public void HeldPoseDoesNotMarkTheTransformMovedEveryFrame()
    {
        var (animator, turret) = Rig(Recoil(loop: false));
        animator.Play("TowerAttack");
        // Fifteen frames are 1.5 s, past the end of the 1 s clip, so further steps sample the same
        // last key. Version must not change for a pose that is equal to the one already there.
        _host.Step(15);
        int version = turret.Version;
        _host.Step(3);
        Assert.Equal(version, turret.Version);
    }

    /// <summary>
    /// The copy is made before Play, so both animators use one controller object while each keeps
    /// its own state and time. Playing on the first must leave the copy in Idle with its own turret
    /// unmoved.
    /// </summary>
    [Fact]
    public void CopiesShareTheControllerButNotTheirState()
    {
        var (first, _) = Rig(Recoil(loop: false));
        var copy = GameObject.Instantiate(first.GameObject);
        var second = copy.GetComponent<Animator>()!;
        Assert.Same(first.Controller, second.Controller);
        first.Play("TowerAttack");
        _host.Step(5);
        Assert.Equal("Idle", second.CurrentStateName);
        Assert.Equal(Vector3.Zero, copy.Transform.Find("Turret")!.LocalPosition);
    }

    [Fact]
    public void UnknownStateWarnsOnceAndChangesNothing()
    {
        var (animator, _) = Rig(Recoil(loop: false));
        _host.Step();
        animator.Play("Nope");
        animator.Play("Nope");
        // The three calls share one warning: it is given once per unknown name, whether Play or
        // CrossFade asked for it.
        animator.CrossFade("Nope", 0.5f);
        Assert.Equal("Idle", animator.CurrentStateName);
        Assert.Single(_host.Log.Entries, e => e.level == LogLevel.Warning && e.text.Contains("'Nope'"));
    }

    [Fact]
    public void AnimatorWithoutControllerDoesNothing()
    {
        var go = new GameObject("Plain");
        var animator = go.AddComponent<Animator>();
        animator.Play("TowerAttack");
        animator.SetTrigger("Win");
        _host.Step(3);
        Assert.Equal("", animator.CurrentStateName);
        Assert.False(animator.IsInTransition);
        Assert.Equal(Vector3.Zero, go.Transform.LocalPosition);
    }

    [Fact]
    public void ControllerIsReadFromContent()
    {
        _content.Write("assets/anim/Button.asset.json", """
            { "$type": "AnimatorController", "DefaultState": "Normal",
              "States": [
                { "Name": "Normal", "Clip": { "Length": 0.1, "Curves": [ { "Path": "", "Property": "scale", "Keys": [ { "Time": 0, "Value": [1, 1, 1] } ] } ] } },
                { "Name": "Down", "Clip": { "Length": 0.2, "Curves": [ { "Path": "", "Property": "scale",
                    "Keys": [ { "Time": 0, "Value": [1, 1, 1] }, { "Time": 0.2, "Value": [0.8, 0.8, 1] } ] } ] } } ],
              "Transitions": [ { "Trigger": "Press", "To": "Down", "Duration": 0 } ] }
            """);
        _content.Write("prefabs/Buy.prefab.json", """
            { "name": "Buy", "components": [ { "$type": "Animator", "Controller": { "$asset": "assets/anim/Button" } } ] }
            """);
        var buy = GameObject.Instantiate(_host.Runtime.Content.LoadPrefab("prefabs/Buy"));
        var animator = buy.GetComponent<Animator>()!;
        _host.Step();
        animator.SetTrigger("Press");
        // This one step takes the trigger, enters Down and moves on 0.1 s in its 0.2 s clip. That
        // is halfway from 1 to 0.8 in x and y, hence 0.9, while z stays 1.
        _host.Step();
        AssertNear(new Vector3(0.9f, 0.9f, 1f), buy.Transform.LocalScale);
        Assert.Empty(animator.Controller!.Validate());
    }

    [Fact]
    public void MistakesInAControllerAreReportedWithTheirPlace()
    {
        // Every mistake here is meant, and each assertion below looks for the place and, where
        // there is one, the wrong word. Correcting a spelling would break the test.
        var controller = new AnimatorController
        {
            DefaultState = "Idel",
            States =
            {
                State("Idle", 1f, true, Curve("Turret", "positon", (0f, Vector3.One))),
                State("Idle", 1f, true),
                State("Shot", 0f, false, Curve("Turret", "position", (0.5f, Vector3.One), (0.1f, Vector3.Zero))),
            },
            Transitions = { new AnimatorTransition { Trigger = "Fire", From = "Idle", To = "Shoot" } },
        };
        var problems = controller.Validate();
        Assert.Contains(problems, p => p.Contains("DefaultState") && p.Contains("'Idel'"));
        Assert.Contains(problems, p => p.Contains("States[0].Clip.Curves[0].Property") && p.Contains("'positon'"));
        Assert.Contains(problems, p => p.Contains("States[1].Name") && p.Contains("second state"));
        Assert.Contains(problems, p => p.Contains("States[2].Clip.Length"));
        Assert.Contains(problems, p => p.Contains("States[2].Clip.Curves[0].Keys") && p.Contains("not in order"));
        Assert.Contains(problems, p => p.Contains("Transitions[0].To") && p.Contains("'Shoot'"));

        // The animator still runs what is sound, with the keys put in order.
        var (animator, turret) = Rig(controller);
        // Shot has its keys at 0.5 s and 0.1 s. Once sorted, the one at 0.1 s comes first, and its
        // zero is the pose at the start of the clip.
        animator.Play("Shot");
        _host.Step();
        AssertNear(Vector3.Zero, turret.LocalPosition);
        Assert.Contains(_host.Log.Entries, e => e.level == LogLevel.Warning && e.text.Contains("'positon'"));
    }

    [Fact]
    public void SteadyStatePlaybackAndFadesAllocateNothing()
    {
        var (looping, _) = Rig(Recoil(loop: true));
        looping.Play("TowerAttack");
        var (fading, _) = Rig(Enemy());
        // Two steps before measuring let first-use work, such as entering the states, happen
        // outside the count.
        _host.Step(2);
        var animation = _host.Runtime.Animation;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Twenty frames take the looping clip past its end twice. Each fade lasts 0.5 s, five
        // frames, so the next one begins as the last ends, and the trigger at frame 12 cuts into
        // the fade begun at frame 10. Advance is called directly, which keeps the rest of a host
        // step out of the count.
        for (int i = 0; i < 20; i++)
        {
            if (i % 5 == 0) fading.CrossFade(i % 10 == 0 ? "Walk" : "Idle", 0.5f);
            if (i == 12) fading.SetTrigger("Win");
            animation.Advance(Frame);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }
}

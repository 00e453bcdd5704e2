/*
 * Checks how PointerQueue spreads a burst of pointer events over the frames of a HeadlessHost. A
 * frame is made in three steps: FeedFrame moves events from the queue into the runtime's input,
 * Step runs the engine, and See reads what the input then shows. Events that one frame cannot show
 * without losing a press or a release stay queued for the next.
 */
using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Desktop.Tests;

/// <summary>What the engine sees, frame by frame, of pointer events that arrived between two frames.</summary>
public sealed class PointerQueueTests
{
    /// <summary>
    /// Two different spots, so that an edge reported at the wrong one fails the comparison.
    /// </summary>
    private static readonly Vector2 A = new(100, 200), B = new(300, 700);

    /// <summary>
    /// One frame's view of the pointer. Down and Up are edges, Held is the state at the end of the
    /// frame, so a whole click within a frame is Down and Up without Held. The record's value
    /// equality is what the tests compare with.
    /// </summary>
    public readonly record struct Seen(bool Down, bool Held, bool Up, Vector2 At);

    /// <summary>
    /// Each case holds its name, the events and one Seen per frame, so the length of the last array
    /// also says after how many frames the queue must be empty. Press A, Move B, Release B, Press B
    /// takes three: the press at A, then the move and release at B, then the new press.
    /// </summary>
    public static TheoryData<string, PointerEvent[], Seen[]> Cases => new()
    {
        {
            "a click: press and release at one spot are one frame's press and release",
            [Press(A), Release(A)],
            [new(true, false, true, A)]
        },
        {
            "a drag quicker than a frame: the press where it was made, the release where it ended",
            [Press(A), Move(B), Release(B)],
            [new(true, true, false, A), new(false, false, true, B)]
        },
        {
            "a double click: two clicks in two frames",
            [Press(A), Release(A), Press(A), Release(A)],
            [new(true, false, true, A), new(true, false, true, A)]
        },
        {
            "a move after a click waits, so the click is judged where it was made",
            [Press(A), Release(A), Move(B)],
            [new(true, false, true, A), new(false, false, false, B)]
        },
        {
            "moves alone: one frame at the last position",
            [Move(A), Move(B)],
            [new(false, false, false, B)]
        },
        {
            "a move before a press only places it",
            [Move(B), Press(A)],
            [new(true, true, false, A)]
        },
        {
            "a release and a new press: the release first, the press in the next frame",
            [Press(A), Move(B), Release(B), Press(B)],
            [new(true, true, false, A), new(false, false, true, B), new(true, true, false, B)]
        },
        {
            "a press the other side repeated counts once",
            [Press(A), Press(A), Release(A)],
            [new(true, false, true, A)]
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EachFrameSeesWhatThePlayerDid(string why, PointerEvent[] events, Seen[] frames)
    {
        using var host = new HeadlessHost();
        var queue = new PointerQueue();
        // The whole burst is queued before the first frame, as if it had arrived between two
        // frames.
        foreach (var e in events) queue.Add(e);

        foreach (var expected in frames)
        {
            queue.FeedFrame(host.Runtime.Input);
            host.Step();
            Assert.True(expected == See(host.Runtime.Input), $"{why}: expected {expected}, saw {See(host.Runtime.Input)}");
        }
        Assert.Equal(0, queue.Count);
        // One more frame without events: an edge left set from the last one would act a second
        // time.
        queue.FeedFrame(host.Runtime.Input);
        host.Step();
        Assert.False(host.Runtime.Input.PointerDown || host.Runtime.Input.PointerUp, $"{why}: a frame after the last saw another edge");
    }

    [Fact]
    public void AReleaseThatThePauseOverlayTookStillEndsTheDragWhenTheGameGoesOn()
    {
        using var host = new HeadlessHost();
        var queue = new PointerQueue();
        queue.Add(Press(A));
        queue.FeedFrame(host.Runtime.Input);
        host.Step();
        queue.Add(Move(B));
        queue.Add(Release(B));
        // Empties the queue past the game's input, which still holds the button as pressed from
        // the first frame.
        while (queue.TryTake(out _)) { }

        // No event is left to feed, so the release and its position B must come from what the
        // queue kept of the events taken out.
        queue.FeedFrame(host.Runtime.Input);
        host.Step();
        Assert.Equal(new Seen(false, false, true, B), See(host.Runtime.Input));
    }

    [Fact]
    public void ClicksBeyondTheQueuesSizeAreCountedAndLeftOutWhole()
    {
        using var host = new HeadlessHost();
        var queue = new PointerQueue(capacity: 4);
        for (int i = 0; i < 6; i++)
        {
            queue.Add(Press(A));
            queue.Add(Release(A));
        }

        // 6 clicks are 12 events. The 4 places hold two whole clicks, and the other four clicks
        // are dropped with press and release, 8 events, so no press stays without its release.
        Assert.Equal(4, queue.Count);
        Assert.Equal(8, queue.Dropped);
        var clicks = new List<Seen>();
        for (int frame = 0; frame < 4; frame++)
        {
            queue.FeedFrame(host.Runtime.Input);
            host.Step();
            clicks.Add(See(host.Runtime.Input));
        }
        // The two kept clicks take a frame each; the last two frames are idle at A.
        Assert.Equal([new(true, false, true, A), new(true, false, true, A), new(false, false, false, A), new(false, false, false, A)], clicks);
    }

    private static Seen See(InputState input) => new(input.PointerDown, input.PointerHeld, input.PointerUp, input.PointerPosition);
    private static PointerEvent Press(Vector2 at) => new(PointerEventKind.Press, at);
    private static PointerEvent Release(Vector2 at) => new(PointerEventKind.Release, at);
    private static PointerEvent Move(Vector2 at) => new(PointerEventKind.Move, at);
}

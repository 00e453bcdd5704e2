using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Desktop;

public enum PointerEventKind : byte { Move, Press, Release }

public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>
/// The primary pointer's events as the window saw them, in order, handed to the engine frame by
/// frame. The engine sees one position per frame, so a frame takes events only while they keep
/// their meaning: a press and a release at one spot are a click in one frame, but a press, a move
/// and a release (a drag quicker than a frame) are spread over two frames, so the press lands where
/// it was made and the release where it ended. A second press or release waits for the next frame.
/// </summary>
public sealed class PointerQueue
{
    private readonly PointerEvent[] _events;
    private int _first;
    private int _count;
    private bool _down;
    private bool _fedDown;
    private bool _engineDown;
    private Vector2 _fedAt;

    public PointerQueue(int capacity = 256) => _events = new PointerEvent[capacity];

    /// <summary>Events waiting for a later frame.</summary>
    public int Count => _count;

    /// <summary>Whether the pointer is down after the last event added.</summary>
    public bool IsDown => _down;

    /// <summary>Events that arrived while the queue was full (more clicks than frames can take); a run of moves takes one place.</summary>
    public int Dropped { get; private set; }

    public void Add(PointerEvent e)
    {
        if (e.Kind == PointerEventKind.Press && _down || e.Kind == PointerEventKind.Release && !_down)
        {
            // A repeat of the state it is in (a lost event on the other side): only the position is news.
            e = e with { Kind = PointerEventKind.Move };
        }
        if (e.Kind == PointerEventKind.Move && _count > 0 && At(_count - 1).Kind == PointerEventKind.Move)
        {
            // Only the last of a run of moves matters to a frame; merging them keeps the queue small.
            _events[(_first + _count - 1) % _events.Length] = e;
            return;
        }
        if (_count == _events.Length)
        {
            Dropped++;
            return;
        }
        _events[(_first + _count) % _events.Length] = e;
        _count++;
        if (e.Kind != PointerEventKind.Move) _down = e.Kind == PointerEventKind.Press;
    }

    /// <summary>Feeds the engine this frame's share of the events; the rest wait.</summary>
    public void FeedFrame(InputState input)
    {
        // A press or release that another consumer took (the pause overlay) still ends what the engine holds.
        if (_engineDown != _fedDown) SetEngine(input, _fedDown, _fedAt);
        PointerEvent? edge = null;
        while (_count > 0)
        {
            var e = At(0);
            if (edge is { } first)
            {
                // After an edge only what keeps the frame's one position may follow: the release of a click.
                if (e.Position != first.Position || e.Kind == PointerEventKind.Press) break;
            }
            if (e.Kind != PointerEventKind.Move)
            {
                _fedDown = e.Kind == PointerEventKind.Press;
                edge ??= e;
            }
            SetEngine(input, _fedDown, e.Position);
            _first = (_first + 1) % _events.Length;
            _count--;
        }
    }

    /// <summary>Takes the oldest event, for a consumer other than the engine; the engine's view follows it.</summary>
    public bool TryTake(out PointerEvent e)
    {
        if (_count == 0)
        {
            e = default;
            return false;
        }
        e = At(0);
        if (e.Kind != PointerEventKind.Move) _fedDown = e.Kind == PointerEventKind.Press;
        _fedAt = e.Position;
        _first = (_first + 1) % _events.Length;
        _count--;
        return true;
    }

    private void SetEngine(InputState input, bool down, Vector2 at)
    {
        input.SetPointer(down, at);
        _engineDown = down;
        _fedAt = at;
    }

    private PointerEvent At(int i) => _events[(_first + i) % _events.Length];
}

using System.Numerics;
using MergeLine.Engine;
using Raylib_cs;

namespace MergeLine.Desktop;

/// <summary>
/// Feeds the window's pointer to the engine: every event from the X server where it can be read
/// (so quick clicks and drags between two frames arrive whole), else raylib's button state once a
/// frame.
/// </summary>
internal sealed class WindowPointer
{
    private readonly X11Pointer? _x11;
    private readonly PointerQueue _queue = new();
    private int _reportedDrops;

    private WindowPointer(X11Pointer? x11) => _x11 = x11;

    public static WindowPointer Attach(DisplayConnection display, LogSink log)
    {
        var x11 = X11Pointer.Attach(display, out var whyNot);
        if (x11 is null) log.Info($"Pointer: raylib's button state each frame ({whyNot}); a click quicker than a frame may be missed");
        return new WindowPointer(x11);
    }

    /// <summary>What the pointer did since the last frame, waiting to be handed on.</summary>
    public PointerQueue Queue => _queue;

    /// <summary>Reads what the pointer did since the last frame into the queue.</summary>
    public void Read()
    {
        if (_x11 is not null) _x11.Read(_queue);
        else ReadLevels();
    }

    /// <summary>Hands the engine this frame's share of the queue.</summary>
    public void Feed(InputState input, LogSink log)
    {
        _queue.FeedFrame(input);
        if (_queue.Dropped > _reportedDrops)
        {
            log.Warning($"Pointer: {_queue.Dropped - _reportedDrops} clicks came faster than the frames could take them and were left out");
            _reportedDrops = _queue.Dropped;
        }
    }

    /// <summary>Lets go of what the pointer did (while the autoplayer has the pointer).</summary>
    public void Discard()
    {
        Read();
        while (_queue.TryTake(out _)) { }
    }

    // On a desktop the mouse also shows up as touch point 0, so a touch screen and a mouse read the same.
    private void ReadLevels()
    {
        bool down;
        Vector2 position;
        if (Raylib.GetTouchPointCount() > 0)
        {
            down = true;
            position = Raylib.GetTouchPosition(0);
        }
        else
        {
            down = Raylib.IsMouseButtonDown(MouseButton.Left);
            position = Raylib.GetMousePosition();
        }
        if (down != _queue.IsDown) _queue.Add(new PointerEvent(down ? PointerEventKind.Press : PointerEventKind.Release, position));
        else _queue.Add(new PointerEvent(PointerEventKind.Move, position));
    }
}

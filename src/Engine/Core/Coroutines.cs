using System.Collections;

namespace MergeLine.Engine;

/// <summary>A running frame-stepped routine. Yield it from another routine to wait for it.</summary>
public sealed class Coroutine
{
    internal Coroutine(SceneScript owner) => Owner = owner;
    internal SceneScript Owner { get; }
    internal readonly Stack<IEnumerator> Stack = new();
    internal object? Waiting;
    internal long LastStepFrame;
    public bool IsDone { get; internal set; }
}

/// <summary>Yielded from a routine: resumes once the condition is false.</summary>
public sealed class WaitWhile
{
    public WaitWhile(Func<bool> condition) => Condition = condition;
    public Func<bool> Condition { get; }
}

/// <summary>
/// Steps routines once per frame in the continuation step. A routine yields null (one frame),
/// another routine (run nested at once), a <see cref="Coroutine"/>, a Task or a <see cref="FrameWait"/>, or a
/// <see cref="WaitWhile"/>. Routines stop when their script is destroyed or disabled.
/// </summary>
internal sealed class CoroutineRunner
{
    private readonly EngineRuntime _rt;
    private readonly List<Coroutine> _running = new();
    // The step walks a copy (a routine may start or stop others), kept between frames.
    private readonly List<Coroutine> _stepping = new();

    public CoroutineRunner(EngineRuntime rt) => _rt = rt;

    public Coroutine Start(SceneScript owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner);
        co.Stack.Push(routine);
        co.LastStepFrame = _rt.Time.FrameCount;
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            _rt.Log.Warning($"Coroutine not started: '{owner.GameObject.Name}' is inactive or destroyed");
            co.IsDone = true;
            return co;
        }
        Advance(co);
        if (!co.IsDone) _running.Add(co);
        return co;
    }

    public void StopAll(SceneScript owner)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            if (ReferenceEquals(_running[i].Owner, owner))
            {
                _running[i].IsDone = true;
                _running.RemoveAt(i);
            }
        }
    }

    public void Step()
    {
        if (_running.Count == 0) return;
        long frame = _rt.Time.FrameCount;
        _stepping.AddRange(_running);
        try
        {
            StepEach(frame);
        }
        finally { _stepping.Clear(); }
        _running.RemoveAll(static c => c.IsDone);
    }

    private void StepEach(long frame)
    {
        foreach (var co in _stepping)
        {
            if (co.IsDone) continue;
            if (co.Owner.IsDestroyed || !co.Owner.GameObject.ActiveInHierarchy)
            {
                co.IsDone = true;
                continue;
            }
            if (co.LastStepFrame >= frame) continue;
            if (IsWaiting(co)) continue;
            co.LastStepFrame = frame;
            Advance(co);
        }
    }

    private bool IsWaiting(Coroutine co)
    {
        switch (co.Waiting)
        {
            case null: return false;
            case FrameWait f:
                if (!f.IsCompleted) return true;
                break;
            case Task t:
                if (!t.IsCompleted) return true;
                if (t.IsFaulted) _rt.Log.Exception(t.Exception!, $"in a task awaited by a coroutine of '{co.Owner.GameObject.Name}'");
                break;
            case Coroutine other:
                if (!other.IsDone) return true;
                break;
            case WaitWhile w:
                try { if (w.Condition()) return true; }
                catch (Exception e) { _rt.Log.Exception(e, "in a coroutine's wait condition"); }
                break;
        }
        co.Waiting = null;
        return false;
    }

    // Runs the routine until it yields something to wait for, or ends.
    private void Advance(Coroutine co)
    {
        while (co.Stack.Count > 0)
        {
            var top = co.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _rt.Log.Exception(e, $"in a coroutine of {co.Owner.GetType().Name} on '{co.Owner.GameObject.Name}'");
                co.Stack.Clear();
                break;
            }
            if (!moved)
            {
                co.Stack.Pop();
                continue;
            }
            var y = top.Current;
            switch (y)
            {
                case IEnumerator nested:
                    co.Stack.Push(nested);
                    continue;
                case Task t when t.IsCompleted:
                    continue;
                case FrameWait f when f.IsCompleted:
                    continue;
                case Coroutine c when c.IsDone:
                    continue;
                case WaitWhile w when !w.Condition():
                    continue;
                default:
                    co.Waiting = y;
                    return;
            }
        }
        co.IsDone = true;
    }
}

namespace MergeLine.Engine;

/// <summary>
/// The click handlers of a button, added and removed at run time. Invoking runs a snapshot of the
/// handlers, so handlers may add or remove handlers while it runs; one that throws is logged and
/// the rest still run.
/// </summary>
public sealed class ButtonClickedEvent
{
    // Replaced on every change and never mutated, so the array in hand is always a snapshot.
    private Action[] _listeners = Array.Empty<Action>();
    private readonly Button? _owner;

    public ButtonClickedEvent() { }

    internal ButtonClickedEvent(Button owner) => _owner = owner;

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[_listeners.Length + 1];
        Array.Copy(_listeners, next, _listeners.Length);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes every registration of the listener (same method on the same target); nothing happens if it was never added.</summary>
    public void RemoveListener(Action listener)
    {
        if (listener is null) return;
        int keep = 0;
        foreach (var l in _listeners)
            if (!l.Equals(listener)) keep++;
        if (keep == _listeners.Length) return;
        var next = keep == 0 ? Array.Empty<Action>() : new Action[keep];
        int i = 0;
        foreach (var l in _listeners)
            if (!l.Equals(listener)) next[i++] = l;
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var snapshot = _listeners;
        List<Exception>? unlogged = null;
        foreach (var listener in snapshot)
        {
            try { listener(); }
            catch (Exception ex)
            {
                var log = _owner?.GameObject?.Runtime?.Log ?? EngineRuntime.Current?.Log;
                if (log is not null) log.Exception(ex, $"in a click handler of {Describe()}");
                else (unlogged ??= new List<Exception>()).Add(ex);
            }
        }
        // Without a run there is no log to write to; do not swallow the errors.
        if (unlogged is not null) throw unlogged.Count == 1 ? unlogged[0] : new AggregateException(unlogged);
    }

    private string Describe() => _owner?.GameObject is { } go ? $"button '{go.Transform.GetPath()}'" : "a button";
}

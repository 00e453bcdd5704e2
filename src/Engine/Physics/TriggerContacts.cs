namespace MergeLine.Engine;

/// <summary>
/// Finds trigger pairs that start to overlap in a step and sends OnTriggerEnter to both sides.
/// Broad phase: sort by the bounds' low x and sweep; narrow phase: the exact shape test.
/// </summary>
internal sealed class TriggerContacts
{
    private readonly EngineRuntime _rt;
    private HashSet<PairKey> _previous = new(256);
    private HashSet<PairKey> _current = new(256);
    private float[] _keys = new float[64];
    private int[] _order = new int[64];
    private readonly List<(Collider A, Collider B)> _entered = new(32);
    private readonly List<SceneScript> _targets = new(16);

    public TriggerContacts(EngineRuntime rt) => _rt = rt;

    private readonly record struct PairKey(int Low, int High);

    public void Find(ColliderEntry[] entries, int count)
    {
        if (_keys.Length < count)
        {
            int size = Math.Max(count, _keys.Length * 2);
            _keys = new float[size];
            _order = new int[size];
        }
        for (int i = 0; i < count; i++)
        {
            _keys[i] = entries[i].Min.X;
            _order[i] = i;
        }
        Array.Sort(_keys, _order, 0, count);

        (_previous, _current) = (_current, _previous);
        _current.Clear();
        for (int a = 0; a < count; a++)
        {
            ref readonly var ea = ref entries[_order[a]];
            for (int b = a + 1; b < count && _keys[b] <= ea.Max.X; b++)
            {
                ref readonly var eb = ref entries[_order[b]];
                if (!ea.IsTrigger && !eb.IsTrigger) continue;
                if (ea.Body is null && eb.Body is null) continue;      // two static colliders never meet
                if (ea.Body is not null && ReferenceEquals(ea.Body, eb.Body)) continue; // parts of one body
                if (ea.Min.Y > eb.Max.Y || ea.Max.Y < eb.Min.Y || ea.Min.Z > eb.Max.Z || ea.Max.Z < eb.Min.Z) continue;
                if (!ShapeMath.Overlaps(ea.Collider.Shape, eb.Collider.Shape)) continue;
                var key = ea.Id < eb.Id ? new PairKey(ea.Id, eb.Id) : new PairKey(eb.Id, ea.Id);
                _current.Add(key);
                if (!_previous.Contains(key))
                    _entered.Add(ea.Id < eb.Id ? (ea.Collider, eb.Collider) : (eb.Collider, ea.Collider));
            }
        }
    }

    /// <summary>
    /// Sends the enters found by <see cref="Find"/>, both sides of a pair together. A handler may
    /// switch colliders off; pairs with them that have not had their turn yet are dropped.
    /// </summary>
    public void Dispatch()
    {
        for (int i = 0; i < _entered.Count; i++)
        {
            var (a, b) = _entered[i];
            if (!a.IsActiveAndEnabled || !b.IsActiveAndEnabled) continue;
            Notify(a, b);
            Notify(b, a);
        }
        _entered.Clear();
    }

    private void Notify(Collider self, Collider other)
    {
        var go = self.GameObject;
        SendTo(go, other);
        var body = self.AttachedRigidbody;
        if (body is not null && !ReferenceEquals(body.GameObject, go)) SendTo(body.GameObject, other);
    }

    private void SendTo(GameObject go, Collider other)
    {
        // Copied first: a handler may add or remove components of its object.
        int start = _targets.Count;
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is SceneScript s) _targets.Add(s);
        for (int i = start; i < _targets.Count; i++)
        {
            var s = _targets[i];
            if (!s.AwakeCalled || !s.IsActiveAndEnabled) continue;
            try { s.OnTriggerEnter(other); }
            catch (Exception ex) { _rt.Log.Exception(ex, $"in {s.GetType().Name} on '{go.Name}'"); }
        }
        _targets.RemoveRange(start, _targets.Count - start);
    }
}

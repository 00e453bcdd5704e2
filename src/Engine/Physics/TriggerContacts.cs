using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// Finds trigger pairs that start to overlap in a step and sends OnTriggerEnter to both sides.
/// Broad phase: sort by the bounds' low end on the axis along which the colliders spread most, and
/// sweep; narrow phase: the exact shape test. Colliders that crowd one narrow band would all meet in
/// the same window of a fixed axis; the axis of widest spread keeps the sweep linear.
/// </summary>
internal sealed class TriggerContacts
{
    private readonly EngineRuntime _rt;
    private HashSet<PairKey> _previous = new(256);
    private HashSet<PairKey> _current = new(256);
    private float[] _keys = new float[64];
    private int[] _order = new int[64];
    private int _orderCount = -1;
    private int _orderAxis = -1;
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
            _orderCount = -1;
        }
        int axis = WidestAxis(entries, count);
        Order(entries, count, axis);

        (_previous, _current) = (_current, _previous);
        _current.Clear();
        for (int a = 0; a < count; a++)
        {
            ref readonly var ea = ref entries[_order[a]];
            float end = Along(ea.Max, axis);
            for (int b = a + 1; b < count && _keys[b] <= end; b++)
            {
                ref readonly var eb = ref entries[_order[b]];
                if (!ea.IsTrigger && !eb.IsTrigger) continue;
                if (ea.Body is null && eb.Body is null) continue;      // two static colliders never meet
                if (ea.Body is not null && ReferenceEquals(ea.Body, eb.Body)) continue; // parts of one body
                // The bounds taken for the pass reject most pairs before the shapes are fetched.
                if (!Bounds.Overlap(ea.Min, ea.Max, eb.Min, eb.Max)) continue;
                if (!ShapeMath.Overlaps(ea.Collider.Shape, eb.Collider.Shape)) continue;
                var key = ea.Id < eb.Id ? new PairKey(ea.Id, eb.Id) : new PairKey(eb.Id, ea.Id);
                _current.Add(key);
                if (!_previous.Contains(key))
                    _entered.Add(ea.Id < eb.Id ? (ea.Collider, eb.Collider) : (eb.Collider, ea.Collider));
            }
        }
        // The sweep's order depends on positions; enters go out oldest collider first, whatever the axis.
        if (_entered.Count > 1) _entered.Sort(static (p, q) => p.A.ContactId != q.A.ContactId ? p.A.ContactId.CompareTo(q.A.ContactId) : p.B.ContactId.CompareTo(q.B.ContactId));
    }

    /// <summary>
    /// Sorts the entries by their low end on the axis. Things move little between steps, so last
    /// step's order is nearly sorted and an insertion sort fixes it in about linear time; when the
    /// entries or the axis changed, or the fix-up runs long, a full sort.
    /// </summary>
    private void Order(ColliderEntry[] entries, int count, int axis)
    {
        if (count != _orderCount || axis != _orderAxis)
        {
            for (int i = 0; i < count; i++) _order[i] = i;
        }
        for (int i = 0; i < count; i++) _keys[i] = Along(entries[_order[i]].Min, axis);
        bool sorted = count == _orderCount && axis == _orderAxis && InsertionSort(count, budget: 8 * count + 64);
        if (!sorted) Array.Sort(_keys, _order, 0, count);
        _orderCount = count;
        _orderAxis = axis;
    }

    /// <summary>False when it gave up after <paramref name="budget"/> moves (the arrays stay a valid, partly sorted pairing).</summary>
    private bool InsertionSort(int count, int budget)
    {
        var keys = _keys;
        var order = _order;
        for (int i = 1; i < count; i++)
        {
            float key = keys[i];
            if (keys[i - 1] <= key) continue;
            int item = order[i];
            int j = i - 1;
            while (j >= 0 && keys[j] > key)
            {
                keys[j + 1] = keys[j];
                order[j + 1] = order[j];
                j--;
                if (--budget < 0)
                {
                    keys[j + 1] = key;
                    order[j + 1] = item;
                    return false;
                }
            }
            keys[j + 1] = key;
            order[j + 1] = item;
        }
        return true;
    }

    /// <summary>The axis (0 x, 1 y, 2 z) along which the centres of the bounds vary most.</summary>
    private static int WidestAxis(ColliderEntry[] entries, int count)
    {
        if (count < 2) return 0;
        Vector3 sum = default, squares = default;
        for (int i = 0; i < count; i++)
        {
            ref readonly var e = ref entries[i];
            var c = (e.Min + e.Max) * 0.5f;
            sum += c;
            squares += c * c;
        }
        var variance = squares - sum * sum / count;
        return variance.X >= variance.Y
            ? (variance.X >= variance.Z ? 0 : 2)
            : (variance.Y >= variance.Z ? 1 : 2);
    }

    private static float Along(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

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

using System.Numerics;
using System.Runtime.CompilerServices;

namespace MergeLine.Engine;

/// <summary>
/// Base of the box, sphere and capsule colliders. A collider follows its transform's world
/// position, rotation and lossy scale; disabled colliders and colliders of inactive objects are
/// not in the world and are found by no query.
/// </summary>
public abstract class Collider : Component, ISlotted
{
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center;

    /// <summary>A trigger reports contacts and is skipped by queries and by falling bodies.</summary>
    public bool IsTrigger;

    private WorldShape _shape;
    private bool _shapeValid;
    private int _shapeVersion;
    private Vector3 _shapeCenter;
    private Vector4 _shapeParams;

    // Slot in the world's list, and an id renewed on every join, so that a collider which leaves
    // and comes back starts its trigger pairs afresh.
    private int _slot = -1;
    int ISlotted.Slot { get => _slot; set => _slot = value; }
    internal int ContactId;

    /// <summary>The world-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            ref readonly var s = ref Shape;
            return Bounds.FromMinMax(s.Min, s.Max);
        }
    }

    private Rigidbody? _body;
    private int _bodyStamp = -1;

    /// <summary>The rigid body on this object or on its nearest ancestor that has one.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            // Physics asks every step; the answer only changes when bodies come or go or parents
            // change. A body destroyed on its own is taken off its object, which renews the stamp;
            // one destroyed with its object takes this collider with it.
            int stamp = Rigidbody.AttachmentStamp;
            if (_bodyStamp == stamp) return _body;
            _body = FindBody();
            _bodyStamp = stamp;
            return _body;
        }
    }

    private Rigidbody? FindBody()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var body = t.GameObject.GetComponent<Rigidbody>();
            if (body is not null) return body;
        }
        return null;
    }

    /// <summary>The point of the collider nearest to <paramref name="worldPoint"/>; the point itself when it lies inside.</summary>
    public Vector3 ClosestPoint(Vector3 worldPoint) => ShapeMath.ClosestPoint(Shape, worldPoint);

    /// <summary>The world-space shape, rebuilt only when the transform chain or a shape field changed.</summary>
    internal ref readonly WorldShape Shape
    {
        // The check inline, the rebuild out of line: the physics step reads every collider's shape.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var t = OwnTransform;
            var p = ShapeParams;
            int version = t.Version;
            if (!_shapeValid || _shapeVersion != version || _shapeCenter != Center || _shapeParams != p) Rebuild(t, version, p);
            return ref _shape;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Rebuild(Transform t, int version, Vector4 p)
    {
        var world = t.LocalToWorld;
        Build(ref _shape, Vector3.Transform(Center, world), t.Rotation, Vector3.Abs(t.LossyScale));
        _shapeVersion = version;
        _shapeCenter = Center;
        _shapeParams = p;
        _shapeValid = true;
    }

    // The step reads every collider's transform; going through the object each time costs a cache
    // miss per collider with thousands of them.
    private Transform? _transform;

    // A component never changes object, so its object's transform is taken once.
    private Transform OwnTransform => _transform ??= GameObject.Transform;

    /// <summary>The shape fields packed for change detection.</summary>
    private protected abstract Vector4 ShapeParams { get; }

    private protected abstract void Build(ref WorldShape shape, Vector3 worldCenter, Quaternion rotation, Vector3 absScale);

    internal override void EngineAwake() => CheckFields();

    internal override void EngineEnable() => GameObject.Runtime?.Physics.Add(this);

    internal override void EngineDisable() => GameObject.Runtime?.Physics.Remove(this);

    /// <summary>Warns once about values a designer may have mistyped; the shape still works with a safe reading.</summary>
    private protected virtual void CheckFields() { }

    private protected void Warn(string problem) =>
        GameObject.Runtime?.Physics.WarnOnce($"{GetType().Name} on '{Transform.GetPath()}': {problem}");
}

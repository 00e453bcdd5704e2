using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// Position, rotation and scale of an object relative to its parent. +Y is up and +Z is forward.
/// World values are cached and recomputed lazily after any change up the chain.
/// </summary>
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    private readonly List<Transform> _children = new();

    // The world values hold for the version they were computed at. A move only counts up its own
    // node: with thousands of enemies, walking each one's parts to mark them cost more than the move.
    private bool _hasWorld;
    private int _worldVersion;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;

    // Counts this node's own changes. The chain's sum is the version, so a move touches no descendant.
    private int _ownVersion;

    /// <summary>Grows on every change of this transform or an ancestor; lets caches notice moves.</summary>
    public int Version
    {
        get
        {
            int v = _ownVersion;
            for (var p = _parent; p is not null; p = p._parent) v += p._ownVersion;
            return v;
        }
    }

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { _localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { _localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; MarkDirty(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Matrix4x4 LocalToWorld
    {
        get { Refresh(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out var inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale as the product of the chain's local scales (exact without skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Turns the forward axis towards a world point.</summary>
    public void LookAt(Vector3 worldTarget) => LookAt(worldTarget, Vector3.UnitY);

    public void LookAt(Vector3 worldTarget, Vector3 up)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathX.LookRotation(dir, up);
    }

    /// <summary>Re-parents; with <paramref name="worldPositionStays"/> the world pose is kept, else the local values are.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant");

        var go = GameObject;
        var rt = go.Runtime;
        bool wasActive = go.ActiveInHierarchy;
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays)
        {
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }

        var oldParent = _parent;
        int oldVersion = Version;
        oldParent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        KeepVersionGrowing(oldVersion);
        Rigidbody.AttachmentChanged();
        GameObject.HierarchyChanged();
        if (rt is not null && !go.IsTemplate)
            rt.Scenes.OnParentChanged(go, oldParent, parent);

        if (worldPositionStays)
        {
            if (parent is null)
            {
                _localPosition = pos;
                _localRotation = rot;
                _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                var ps = parent.LossyScale;
                _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
            }
        }
        MarkDirty();

        if (rt is not null && !go.IsTemplate)
        {
            bool isActive = go.ActiveInHierarchy;
            if (wasActive != isActive) rt.Lifecycle.OnHierarchyActiveChanged(go, isActive);
        }
    }

    private static float Div(float a, float b) => b == 0f ? a : a / b;

    /// <summary>A descendant by a path of child names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".") continue;
            if (part == "..") { t = t._parent; if (t is null) return null; continue; }
            Transform? next = null;
            foreach (var c in t._children)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>The path of names from the root, for messages.</summary>
    public string GetPath()
    {
        var parts = new Stack<string>();
        for (var t = this; t is not null; t = t._parent) parts.Push(t.GameObject.Name);
        return string.Join('/', parts);
    }

    internal void AddChildRaw(Transform child)
    {
        int oldVersion = child.Version;
        child._parent = this;
        _children.Add(child);
        child.KeepVersionGrowing(oldVersion);
        Rigidbody.AttachmentChanged();
        GameObject.HierarchyChanged();
        child.MarkDirty();
    }

    internal void DetachRaw()
    {
        int oldVersion = Version;
        _parent?._children.Remove(this);
        _parent = null;
        KeepVersionGrowing(oldVersion);
        Rigidbody.AttachmentChanged();
        GameObject.HierarchyChanged();
        MarkDirty();
    }

    // A new chain sums differently: shift the own count so that the version, this node's and its
    // descendants', still only grows and never comes back to a value a cache holds.
    private void KeepVersionGrowing(int oldVersion) => _ownVersion += unchecked(oldVersion - Version);

    internal void SetLocalRaw(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkDirty();
    }

    private void MarkDirty() => _ownVersion++;

    private void Refresh()
    {
        int version = Version;
        if (_hasWorld && _worldVersion == version) return;
        // Scale x rotation x translation, written out: each element has one non-zero term, so this
        // is exactly the product, without two full matrix multiplications per object and move.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        var s = _localScale;
        local.M11 *= s.X; local.M12 *= s.X; local.M13 *= s.X;
        local.M21 *= s.Y; local.M22 *= s.Y; local.M23 *= s.Y;
        local.M31 *= s.Z; local.M32 *= s.Z; local.M33 *= s.Z;
        local.Translation = _localPosition;
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorld;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldVersion = version;
        _hasWorld = true;
    }
}

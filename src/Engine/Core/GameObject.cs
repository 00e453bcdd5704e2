using System.Numerics;
using System.Runtime.CompilerServices;

namespace MergeLine.Engine;

/// <summary>
/// A node of the scene tree: a name, a tag, a physics layer, an active flag, a transform and
/// components. Destroyed objects report <see cref="IsDestroyed"/>; there is no overloaded ==.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;

    /// <summary>Creates a live, active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, EngineRuntime.Require(), isTemplate: false) { }

    internal GameObject(string name, EngineRuntime? runtime, bool isTemplate)
    {
        Name = name;
        IsTemplate = isTemplate;
        Runtime = isTemplate ? null : runtime;
        Transform = new Transform { GameObject = this };
        _components.Add(Transform);
        if (!isTemplate && runtime is not null)
        {
            CreatedFrame = runtime.Time.FrameCount;
            runtime.Scenes.AttachRoot(this, runtime.Scenes.ActiveScene);
        }
    }

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;

    /// <summary>Physics layer 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers run from 0 to 31");
            _layer = value;
        }
    }

    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }

    /// <summary>Prefab templates are never updated; they are the originals that Instantiate copies.</summary>
    public bool IsTemplate { get; }

    internal EngineRuntime? Runtime { get; set; }
    internal LoadedScene? Scene { get; set; }
    internal bool DestroyRequested;
    internal long CreatedFrame;

    public bool ActiveSelf => _activeSelf;

    // Every script's step asks this, so the walk up the parents is kept until any object's
    // active flag or parent changes anywhere (one stamp for the process: a change elsewhere only
    // costs a fresh walk).
    private static int _hierarchyStamp;
    private int _activeStamp = -1;
    private bool _activeCached;

    internal static void HierarchyChanged() => Interlocked.Increment(ref _hierarchyStamp);

    public bool ActiveInHierarchy
    {
        // The kept answer inline, the walk out of line: the check runs for every script every frame.
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (IsDestroyed) return false;
            int stamp = Volatile.Read(ref _hierarchyStamp);
            return _activeStamp == stamp ? _activeCached : WalkActive(stamp);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private bool WalkActive(int stamp)
    {
        bool active = true;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            if (!t.GameObject._activeSelf)
            {
                active = false;
                break;
            }
        }
        _activeCached = active;
        _activeStamp = stamp;
        return active;
    }

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = value;
        HierarchyChanged();
        if (Runtime is null || IsTemplate) return;
        bool isActive = ActiveInHierarchy;
        if (wasActive != isActive) Runtime.Lifecycle.OnHierarchyActiveChanged(this, isActive);
    }

    /// <summary>Sets the flag without lifecycle calls; used while building objects that are not live yet.</summary>
    internal void SetActiveRaw(bool value)
    {
        _activeSelf = value;
        HierarchyChanged();
    }

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) results.Add(t);
    }

    /// <summary>Searches this object, then its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Searches this object, then its descendants depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        // By index: a foreach over the read-only view would box its enumerator on every call.
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i).GameObject.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var t = Transform;
        for (int i = 0; i < t.ChildCount; i++)
            t.GetChild(i).GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type that can be added", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a constructed component; a live active object awakens and enables it at once.</summary>
    internal Component AddComponent(Component component)
    {
        if (component is Transform) throw new InvalidOperationException("an object has exactly one Transform");
        component.GameObject = this;
        _components.Add(component);
        if (component is Rigidbody) Rigidbody.AttachmentChanged();
        if (Runtime is not null && !IsTemplate)
        {
            Runtime.Lifecycle.Register(component);
            if (ActiveInHierarchy) Runtime.Lifecycle.Activate(component);
        }
        return component;
    }

    /// <summary>Adds a component while content is being built: no lifecycle calls yet.</summary>
    internal void AddComponentRaw(Component component)
    {
        component.GameObject = this;
        _components.Add(component);
        if (component is Rigidbody) Rigidbody.AttachmentChanged();
    }

    internal void RemoveComponentNow(Component component)
    {
        _components.Remove(component);
        if (component is Rigidbody) Rigidbody.AttachmentChanged();
    }

    /// <summary>Copies a template (or a live object) with all its children. The copy is awoken and enabled before this returns.</summary>
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation)
    {
        var rt = EngineRuntime.Require();
        return rt.Lifecycle.Instantiate(original, position, rotation, parent: null);
    }

    public static GameObject Instantiate(GameObject original) =>
        Instantiate(original, original.Transform.LocalPosition, original.Transform.LocalRotation);

    /// <summary>Copies the object that holds <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Vector3 position, Quaternion rotation) where T : Component
    {
        var rt = EngineRuntime.Require();
        var copy = rt.Lifecycle.Instantiate(original.GameObject, position, rotation, parent: null, out var map);
        return (T)map[original];
    }

    /// <summary>Destroys the object and its children at the end of the frame.</summary>
    public static void Destroy(GameObject obj)
    {
        if (obj.IsDestroyed || obj.IsTemplate) return;
        (obj.Runtime ?? EngineRuntime.Require()).Lifecycle.RequestDestroy(obj);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public static void Destroy(Component component)
    {
        if (component is Transform t) { Destroy(t.GameObject); return; }
        if (component.IsDestroyed || component.GameObject.IsTemplate) return;
        (component.GameObject.Runtime ?? EngineRuntime.Require()).Lifecycle.RequestDestroy(component);
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(GameObject obj)
    {
        var root = obj.Transform.Root.GameObject;
        if (root.IsTemplate || root.IsDestroyed) return;
        var rt = root.Runtime ?? EngineRuntime.Require();
        rt.Scenes.MoveToPersistent(root);
    }

    /// <summary>The first component of type T on an active object of the loaded scenes, in load order.</summary>
    public static T? FindFirstObjectByType<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Require().Scenes.FindFirst<T>(includeInactive);

    public static void FindObjectsByType<T>(List<T> results, bool includeInactive = false) where T : class =>
        EngineRuntime.Require().Scenes.FindAll(results, includeInactive);

    /// <summary>An object by path of names from a scene root, such as "Field/Platform 3".</summary>
    public static GameObject? Find(string path) => EngineRuntime.Require().Scenes.FindByPath(path);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

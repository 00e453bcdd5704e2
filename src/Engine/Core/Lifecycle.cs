using System.Numerics;
using System.Runtime.CompilerServices;

namespace MergeLine.Engine;

/// <summary>
/// Keeps the scripts in creation order and runs their steps: awake and enable on activation,
/// start before the first update, and the deferred destroys at the end of the frame.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineRuntime _rt;
    private readonly List<SceneScript> _scripts = new(256);
    private readonly List<GameObject> _pendingObjects = new();
    private readonly List<Component> _pendingComponents = new();
    private int _frameSnapshot;
    // Set when anything was destroyed, so the list of scripts is only swept on frames that need it.
    private bool _anyDestroyed;

    // Scratch lists for the walks below, handed back when a walk ends. A step run inside a walk
    // (OnEnable activating another object) rents its own, so walks nest; none allocates once warm.
    private readonly Stack<List<GameObject>> _objectLists = new();
    private readonly Stack<List<Component>> _componentLists = new();

    public Lifecycle(EngineRuntime rt) => _rt = rt;

    private List<GameObject> RentObjects() => _objectLists.TryPop(out var list) ? list : new List<GameObject>();

    private void Return(List<GameObject> list)
    {
        list.Clear();
        _objectLists.Push(list);
    }

    /// <summary>A copy of the object's components: a step may add or remove components while they are walked.</summary>
    private List<Component> RentComponents(GameObject go)
    {
        var list = _componentLists.TryPop(out var l) ? l : new List<Component>();
        for (int i = 0; i < go.Components.Count; i++) list.Add(go.Components[i]);
        return list;
    }

    private void Return(List<Component> list)
    {
        list.Clear();
        _componentLists.Push(list);
    }

    public void Register(Component c)
    {
        if (c is SceneScript s)
        {
            s.CreatedFrame = _rt.Time.FrameCount;
            _scripts.Add(s);
        }
    }

    /// <summary>Awake (once) and OnEnable for a component whose object is active.</summary>
    public void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.AwakeCalled)
        {
            c.AwakeCalled = true;
            Safe(c, static x => x.EngineAwake(), "Awake");
        }
        if (c.Enabled && !c.EnableCalled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
        {
            c.EnableCalled = true;
            Safe(c, static x => x.EngineEnable(), "OnEnable");
        }
    }

    public void Deactivate(Component c)
    {
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        Safe(c, static x => x.EngineDisable());
    }

    public void OnEnabledChanged(Component c)
    {
        var go = c.GameObject;
        if (go.Runtime is null || go.IsTemplate || c.IsDestroyed) return;
        if (c.Enabled)
        {
            if (go.ActiveInHierarchy) Activate(c);
        }
        else Deactivate(c);
    }

    /// <summary>Runs awake/enable or disable down a subtree whose active-in-hierarchy state changed.</summary>
    public void OnHierarchyActiveChanged(GameObject root, bool active)
    {
        var objects = RentObjects();
        try
        {
            Collect(root, objects, onlyActiveSelf: true);
            foreach (var go in objects)
            {
                if (go.IsDestroyed) continue;
                if (active && !go.ActiveInHierarchy) continue;
                // A step may activate or deactivate other objects, so walk a copy.
                var components = RentComponents(go);
                try
                {
                    foreach (var c in components)
                    {
                        if (active) Activate(c);
                        else Deactivate(c);
                    }
                }
                finally { Return(components); }
            }
        }
        finally { Return(objects); }
    }

    /// <summary>Makes freshly built objects live: registers their components, then awakens and enables the active ones.</summary>
    public void GoLive(GameObject root)
    {
        var objects = RentObjects();
        try
        {
            Collect(root, objects, onlyActiveSelf: false);
            foreach (var go in objects)
            {
                go.Runtime = _rt;
                go.CreatedFrame = _rt.Time.FrameCount;
                for (int i = 0; i < go.Components.Count; i++) Register(go.Components[i]);
            }
            if (!root.ActiveInHierarchy) return;
            foreach (var go in objects)
            {
                if (!go.ActiveInHierarchy) continue;
                var components = RentComponents(go);
                try
                {
                    foreach (var c in components) Activate(c);
                }
                finally { Return(components); }
            }
        }
        finally { Return(objects); }
    }

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent) =>
        Instantiate(original, position, rotation, parent, out _);

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent,
        out Dictionary<object, object> map)
    {
        if (original.IsDestroyed) throw new InvalidOperationException($"cannot instantiate destroyed object '{original.Name}'");
        var copy = ObjectCloner.Clone(original, out map);
        if (parent is not null)
        {
            parent.AddChildRaw(copy.Transform);
            copy.Transform.LocalPosition = position;
            copy.Transform.LocalRotation = rotation;
        }
        else
        {
            _rt.Scenes.AttachRoot(copy, _rt.Scenes.ActiveScene);
            copy.Transform.SetLocalRaw(position, rotation, original.Transform.LocalScale);
        }
        GoLive(copy);
        return copy;
    }

    public void RequestDestroy(GameObject go)
    {
        if (go.DestroyRequested) return;
        go.DestroyRequested = true;
        _pendingObjects.Add(go);
    }

    public void RequestDestroy(Component c)
    {
        if (c.DestroyRequested) return;
        c.DestroyRequested = true;
        _pendingComponents.Add(c);
    }

    /// <summary>End of frame: carries out every requested destroy, including those requested by OnDestroy itself.</summary>
    public void ProcessDestroys()
    {
        int guard = 0;
        while ((_pendingObjects.Count > 0 || _pendingComponents.Count > 0) && guard++ < 64)
        {
            // What OnDestroy asks for lands in the pending lists again: take this round's out first.
            var comps = _componentLists.TryPop(out var cl) ? cl : new List<Component>();
            comps.AddRange(_pendingComponents);
            _pendingComponents.Clear();
            try
            {
                foreach (var c in comps) DestroyComponentNow(c);
            }
            finally { Return(comps); }

            var objs = RentObjects();
            objs.AddRange(_pendingObjects);
            _pendingObjects.Clear();
            try
            {
                foreach (var go in objs) DestroyObjectNow(go);
            }
            finally { Return(objs); }
        }
        CompactScripts();
    }

    public void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        Deactivate(c);
        if (c.AwakeCalled) Safe(c, static x => x.EngineDestroy());
        c.IsDestroyed = true;
        _anyDestroyed = true;
        c.GameObject.RemoveComponentNow(c);
    }

    /// <summary>OnDisable down the tree, then OnDestroy, then the objects are gone.</summary>
    public void DestroyObjectNow(GameObject root)
    {
        if (root.IsDestroyed) return;
        var objects = RentObjects();
        try
        {
            Collect(root, objects, onlyActiveSelf: false);
            foreach (var go in objects)
            {
                var components = RentComponents(go);
                try
                {
                    foreach (var c in components) Deactivate(c);
                }
                finally { Return(components); }
            }
            foreach (var go in objects)
            {
                var components = RentComponents(go);
                try
                {
                    foreach (var c in components)
                        if (c.AwakeCalled && !c.IsDestroyed) Safe(c, static x => x.EngineDestroy());
                }
                finally { Return(components); }
            }
            _anyDestroyed = true;
            foreach (var go in objects)
            {
                go.IsDestroyed = true;
                for (int i = 0; i < go.Components.Count; i++) go.Components[i].IsDestroyed = true;
            }
        }
        finally { Return(objects); }
        if (root.Transform.Parent is null) _rt.Scenes.DetachRoot(root);
        else root.Transform.DetachRaw();
    }

    private void CompactScripts()
    {
        if (!_anyDestroyed) return;
        _anyDestroyed = false;
        _scripts.RemoveAll(static s => s.IsDestroyed);
    }

    /// <summary>Taken at the start of each frame: scripts made later in the frame wait for the next one.</summary>
    public void TakeFrameSnapshot() => _frameSnapshot = _scripts.Count;

    // Asked for every script three times a frame: inlined even where no profile says it is hot.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Eligible(SceneScript s) =>
        !s.IsDestroyed && s.AwakeCalled && s.Enabled && s.GameObject.ActiveInHierarchy;

    public void RunFixedUpdate()
    {
        int n = Math.Min(_frameSnapshot, _scripts.Count);
        for (int i = 0; i < n; i++)
        {
            var s = _scripts[i];
            if ((s.Steps & FrameSteps.FixedUpdate) != 0 && s.StartCalled && Eligible(s)) Safe(s, static x => ((SceneScript)x).InvokeFixedUpdate());
        }
    }

    public void RunStartAndUpdate()
    {
        int n = Math.Min(_frameSnapshot, _scripts.Count);
        for (int i = 0; i < n; i++)
        {
            var s = _scripts[i];
            if (!s.StartCalled && Eligible(s))
            {
                s.StartCalled = true;
                Safe(s, static x => ((SceneScript)x).InvokeStart(), "Start");
            }
        }
        n = Math.Min(n, _scripts.Count);
        for (int i = 0; i < n; i++)
        {
            var s = _scripts[i];
            if ((s.Steps & FrameSteps.Update) != 0 && s.StartCalled && Eligible(s)) Safe(s, static x => ((SceneScript)x).InvokeUpdate());
        }
    }

    public void RunLateUpdate()
    {
        int n = Math.Min(_frameSnapshot, _scripts.Count);
        for (int i = 0; i < n; i++)
        {
            var s = _scripts[i];
            if ((s.Steps & FrameSteps.LateUpdate) != 0 && s.StartCalled && Eligible(s)) Safe(s, static x => ((SceneScript)x).InvokeLateUpdate());
        }
    }

    public void SendPause(bool paused)
    {
        foreach (var s in _scripts.ToArray())
        {
            if (s.IsDestroyed || !s.AwakeCalled || !s.GameObject.ActiveInHierarchy) continue;
            Safe(s, x => ((SceneScript)x).OnApplicationPause(paused));
        }
    }

    private void Safe(Component c, Action<Component> step, string? startupStep = null)
    {
        try { step(c); }
        catch (Exception ex)
        {
            _rt.Log.Exception(ex, $"in {c.GetType().Name} on '{c.GameObject.Name}'");
            if (startupStep is not null) _rt.Scenes.StartupStepFailed(c, startupStep, ex);
        }
    }

    internal static void Collect(GameObject root, List<GameObject> into, bool onlyActiveSelf)
    {
        if (onlyActiveSelf && !root.ActiveSelf && into.Count > 0) return;
        into.Add(root);
        // Nothing runs during the walk, so the children are read in place.
        var t = root.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (onlyActiveSelf && !child.GameObject.ActiveSelf) continue;
            Collect(child.GameObject, into, onlyActiveSelf);
        }
    }
}

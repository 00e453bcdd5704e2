namespace MergeLine.Engine;

/// <summary>A loaded scene: its name and its root objects in load order.</summary>
internal sealed class LoadedScene
{
    public LoadedScene(string name) => Name = name;
    public string Name { get; }
    public List<GameObject> Roots { get; } = new();
}

/// <summary>
/// The loaded scenes: the active one, plus the objects kept across loads. A requested load
/// happens at the end of the frame and replaces the active scene.
/// </summary>
public sealed class SceneRegistry
{
    private readonly EngineRuntime _rt;
    private readonly LoadedScene _persistent = new("DontDestroyOnLoad");
    private string? _pendingLoad;
    // The scene just loaded counts as starting until two frames have ended: its Awake, OnEnable and Start run then.
    private LoadedScene? _starting;
    private int _startingFramesLeft;

    internal SceneRegistry(EngineRuntime rt)
    {
        _rt = rt;
        ActiveScene = new LoadedScene("");
    }

    internal LoadedScene ActiveScene { get; private set; }

    public string ActiveSceneName => ActiveScene.Name;

    /// <summary>
    /// The first scene that could not be loaded or started, if any. The game cannot go on from
    /// there; hosts show it and stop (tests may look at it).
    /// </summary>
    public SceneFailure? Failure { get; private set; }

    /// <summary>Replaces the active scene at the end of the frame; the last request of a frame wins.</summary>
    public void LoadScene(string name)
    {
        if (!_rt.Content.SceneExists(name))
        {
            var error = new ArgumentException($"there is no scene named '{name}' (looked in {_rt.Content.Root}/scenes)", nameof(name));
            ReportFailure(new SceneFailure(name, "there is no such scene", _rt.Content.SceneFile(name), error));
            throw error;
        }
        _pendingLoad = name;
    }

    /// <summary>Records that the game could not choose or open its next scene; the first report wins.</summary>
    public void ReportFailure(SceneFailure failure)
    {
        if (Failure is not null) return;
        Failure = failure;
        _rt.Log.Error("The game cannot go on: " + failure.Message);
    }

    internal void ProcessPendingLoad()
    {
        if (_starting is not null && --_startingFramesLeft <= 0) _starting = null;
        if (_pendingLoad is null) return;
        var name = _pendingLoad;
        _pendingLoad = null;
        LoadNow(name);
    }

    /// <summary>An Awake, OnEnable or Start that threw: while a scene is starting, that scene cannot be played.</summary>
    internal void StartupStepFailed(Component c, string step, Exception error)
    {
        if (_starting is null || Failure is not null || c.GameObject.Transform.Root.GameObject.Scene != _starting) return;
        ReportFailure(new SceneFailure(_starting.Name, $"{step} of {c.GetType().Name} on '{c.GameObject.Name}' failed: {error.GetType().Name}: {error.Message}", null, error));
    }

    /// <summary>Destroys the active scene's objects (OnDisable, OnDestroy), then builds, awakens and enables the new scene in file order.</summary>
    internal void LoadNow(string name)
    {
        List<GameObject> roots;
        try { roots = _rt.Content.BuildScene(name); }
        catch (Exception e) when (e is ContentException or ArgumentException or InvalidOperationException)
        {
            ReportFailure(SceneFailure.From(name, e));
            throw;
        }
        var old = ActiveScene;
        foreach (var root in old.Roots.ToArray()) _rt.Lifecycle.DestroyObjectNow(root);
        old.Roots.Clear();
        // Destroys that the old scene's OnDestroy steps asked for are carried out now too.
        _rt.Lifecycle.ProcessDestroys();

        var scene = new LoadedScene(name);
        ActiveScene = scene;
        _starting = scene;
        _startingFramesLeft = 2;
        foreach (var root in roots)
        {
            root.Scene = scene;
            scene.Roots.Add(root);
        }
        foreach (var root in roots) _rt.Lifecycle.GoLive(root);
        _rt.Log.Info($"Scene '{name}' loaded");
    }

    internal void AttachRoot(GameObject go, LoadedScene scene)
    {
        go.Scene = scene;
        scene.Roots.Add(go);
    }

    internal void DetachRoot(GameObject go)
    {
        go.Scene?.Roots.Remove(go);
    }

    internal void OnParentChanged(GameObject go, Transform? oldParent, Transform? newParent)
    {
        if (oldParent is null && newParent is not null)
        {
            go.Scene?.Roots.Remove(go);
            go.Scene = null;
        }
        else if (oldParent is not null && newParent is null)
        {
            var scene = oldParent.Root.GameObject.Scene ?? ActiveScene;
            AttachRoot(go, scene);
        }
    }

    internal void MoveToPersistent(GameObject root)
    {
        if (root.Scene == _persistent) return;
        root.Scene?.Roots.Remove(root);
        AttachRoot(root, _persistent);
    }

    // Searches change no roots, so they walk the lists in place (the active scene's, then the
    // kept objects'), without copying them on every call.
    private int RootCount => ActiveScene.Roots.Count + _persistent.Roots.Count;

    private GameObject RootAt(int i)
    {
        var active = ActiveScene.Roots;
        return i < active.Count ? active[i] : _persistent.Roots[i - active.Count];
    }

    internal T? FindFirst<T>(bool includeInactive) where T : class
    {
        for (int i = 0; i < RootCount; i++)
        {
            var root = RootAt(i);
            if (root.IsDestroyed) continue;
            var c = root.GetComponentInChildren<T>(includeInactive);
            if (c is not null) return c;
        }
        return null;
    }

    internal void FindAll<T>(List<T> results, bool includeInactive) where T : class
    {
        for (int i = 0; i < RootCount; i++)
        {
            var root = RootAt(i);
            if (!root.IsDestroyed) root.GetComponentsInChildren(results, includeInactive);
        }
    }

    internal GameObject? FindByPath(string path)
    {
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        for (int i = 0; i < RootCount; i++)
        {
            var root = RootAt(i);
            if (root.IsDestroyed || root.Name != parts[0]) continue;
            if (parts.Length == 1) return root;
            var t = root.Transform.Find(parts[1]);
            if (t is not null) return t.GameObject;
        }
        return null;
    }

    /// <summary>Every live root object: the active scene's, then those kept across loads.</summary>
    public IReadOnlyList<GameObject> RootObjects()
    {
        var list = new List<GameObject>();
        for (int i = 0; i < RootCount; i++)
        {
            var r = RootAt(i);
            if (!r.IsDestroyed) list.Add(r);
        }
        return list;
    }
}

using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace MergeLine.Engine;

/// <summary>
/// Base of every game script. The engine calls the virtual steps in the documented frame order;
/// an exception thrown by a step is logged and does not stop the frame.
/// </summary>
public abstract class SceneScript : Component
{
    internal bool StartCalled;
    internal long CreatedFrame;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    internal override void EngineAwake() => Awake();
    internal override void EngineEnable() => OnEnable();
    internal override void EngineDisable()
    {
        Runtime.Coroutines.StopAll(this);
        OnDisable();
    }
    internal override void EngineDestroy() => OnDestroy();

    /// <summary>Which of the per-frame steps this script's class overrides; the loop skips the others, which do nothing.</summary>
    internal readonly FrameSteps Steps;

    protected SceneScript() => Steps = OverriddenSteps.Of(GetType());

    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeFixedUpdate() => FixedUpdate();
    internal void InvokeLateUpdate() => LateUpdate();

    private EngineRuntime Runtime => GameObject.Runtime ?? EngineRuntime.Require();

    /// <summary>Starts a frame-stepped routine on this script; it runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Coroutines.Start(this, routine);

    // Shortcuts so scripts read naturally.
    protected static T Instantiate<T>(T template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation) where T : Component =>
        GameObject.Instantiate(template, position, rotation);

    protected static void Destroy(GameObject obj) => GameObject.Destroy(obj);

    protected static void Destroy(Component component) => GameObject.Destroy(component);

    protected static void DontDestroyOnLoad(GameObject obj) => GameObject.DontDestroyOnLoad(obj);
}

/// <summary>The per-frame steps a script class overrides, found once per class.</summary>
[Flags]
internal enum FrameSteps
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
}

internal static class OverriddenSteps
{
    private static readonly ConcurrentDictionary<Type, FrameSteps> Known = new();

    public static FrameSteps Of(Type type) => Known.GetOrAdd(type, static t =>
        (Overrides(t, "Update") ? FrameSteps.Update : 0)
        | (Overrides(t, "FixedUpdate") ? FrameSteps.FixedUpdate : 0)
        | (Overrides(t, "LateUpdate") ? FrameSteps.LateUpdate : 0));

    private static bool Overrides(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var root = typeof(SceneScript).GetMethod(name, flags, Type.EmptyTypes)!;
        for (var t = type; t is not null && t != typeof(SceneScript); t = t.BaseType)
        {
            var m = t.GetMethod(name, flags, Type.EmptyTypes);
            if (m is not null && m.IsVirtual && m.GetBaseDefinition() == root) return true;
        }
        return false;
    }
}

namespace MergeLine.Engine;

/// <summary>Base of everything attached to a <see cref="GameObject"/>.</summary>
public abstract class Component
{
    private bool _enabled = true;

    // Lifecycle bookkeeping, owned by the runtime.
    internal bool AwakeCalled;
    internal bool EnableCalled;
    internal bool DestroyRequested;

    public GameObject GameObject { get; internal set; } = null!;
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Disabled components keep their data but get no per-frame calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject?.Runtime?.Lifecycle.OnEnabledChanged(this);
        }
    }

    /// <summary>True when enabled and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    /// <summary>The engine's serialized "enabled" flag, as written in content files.</summary>
    internal bool EnabledRaw { get => _enabled; set => _enabled = value; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    // Engine-internal lifecycle hooks. Scene scripts map them to their public steps; engine
    // components use them to join and leave their subsystems (physics, animation, UI).
    internal virtual void EngineAwake() { }
    internal virtual void EngineEnable() { }
    internal virtual void EngineDisable() { }
    internal virtual void EngineDestroy() { }

    /// <summary>Called on a freshly cloned component after its fields were copied from the original.</summary>
    internal virtual void EngineCloned(Component original) { }

    public override string ToString() => $"{GetType().Name} on '{GameObject?.Name}'";
}

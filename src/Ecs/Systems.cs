/*
 * Keeps systems in the order they were added and drives them through one lifecycle. While
 * building, Add and OneFrame append to a single list and the Inject overloads fill the injector.
 * Init ends the building phase, injects the systems and picks out the ones Run will call each
 * frame; Destroy walks the same list backwards. Two flags guard this order, so a build step or a
 * Run out of turn throws.
 */
using System.Collections.ObjectModel;

namespace MergeLine.Ecs;

/// <summary>
/// The ordered pipeline over one world. Build it (Add, OneFrame, Inject), call Init once, Run
/// every frame, Destroy at tear-down.
/// </summary>
public sealed class Systems
{
    private readonly List<ISystem> _systems = new();
    private readonly Injector _injector;
    private IRunSystem[] _runners = [];
    private bool _initialized;
    private bool _destroyed;

    public Systems(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        World = world;
        _injector = new Injector(world);
        // A live view: systems added later show up in it, but callers cannot change the list
        // through it.
        All = new ReadOnlyCollection<ISystem>(_systems);
    }

    public World World { get; }

    public IReadOnlyList<ISystem> All { get; }

    public Systems Add(ISystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        EnsureBuilding(nameof(Add));
        if (_systems.Contains(system))
        {
            throw new ArgumentException($"{system.GetType().Name} is already in the pipeline.", nameof(system));
        }

        _systems.Add(system);
        return this;
    }

    /// <summary>Appends, at this point of the pipeline, a step that deletes every <typeparamref name="T"/>.</summary>
    public Systems OneFrame<T>() where T : struct
    {
        EnsureBuilding(nameof(OneFrame));
        // Each call makes a new step, so the same T can be cleared at several points of one
        // pipeline.
        _systems.Add(new OneFrameStep<T>(World));
        return this;
    }

    /// <summary>Offers <paramref name="value"/> to system fields, registered under its runtime type.</summary>
    public Systems Inject(object value)
    {
        ArgumentNullException.ThrowIfNull(value);
        EnsureBuilding(nameof(Inject));
        // Overload resolution sends an argument declared as a class or interface to Inject<T>;
        // this overload takes those declared as object.
        _injector.Register(value.GetType(), value);
        return this;
    }

    /// <summary>Offers <paramref name="value"/> to system fields, registered under <typeparamref name="T"/>.</summary>
    public Systems Inject<T>(T value) where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        EnsureBuilding(nameof(Inject));
        _injector.Register(typeof(T), value);
        return this;
    }

    public void Init()
    {
        EnsureBuilding(nameof(Init));
        // Set before any system code runs, so a system that calls Add from its own Init gets an
        // exception instead of changing the list under the loops below.
        _initialized = true;

        foreach (var system in _systems)
        {
            _injector.InjectInto(system);
        }

        var runners = new List<IRunSystem>();
        foreach (var system in _systems)
        {
            if (system is IRunSystem runner)
            {
                runners.Add(runner);
            }
        }

        _runners = runners.ToArray();

        // Starts only after every system has been injected, so an Init may use another system
        // whose fields must already be filled.
        foreach (var system in _systems)
        {
            (system as IInitSystem)?.Init();
        }
    }

    public void Run()
    {
        if (!_initialized || _destroyed)
        {
            throw new InvalidOperationException(_destroyed
                ? "The pipeline is destroyed; it cannot run."
                : "Call Init before the first Run.");
        }

        foreach (var runner in _runners)
        {
            runner.Run();
        }
    }

    public void Destroy()
    {
        if (_destroyed)
        {
            return;
        }

        // Set first, so a system that calls Destroy again from its own teardown returns at once.
        _destroyed = true;
        for (int i = _systems.Count - 1; i >= 0; i--)
        {
            (_systems[i] as IDestroySystem)?.Destroy();
        }

        // A second pass, so PostDestroy can rely on every Destroy having finished.
        for (int i = _systems.Count - 1; i >= 0; i--)
        {
            (_systems[i] as IPostDestroySystem)?.PostDestroy();
        }
    }

    private void EnsureBuilding(string step)
    {
        if (_initialized || _destroyed)
        {
            throw new InvalidOperationException(
                $"{step} belongs before Init; the pipeline is {(_destroyed ? "destroyed" : "already initialised")}.");
        }
    }
}

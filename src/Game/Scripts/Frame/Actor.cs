using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Base of every scene script that is also an entity: towers, bullets and enemies.</summary>
public abstract class Actor : SceneScript
{
    /// <summary>The current entity; the all-zero handle until Init has run. Never copied with the object.</summary>
    [NonSerialized] public Entity Entity;

    /// <summary>Makes a new entity in the running level's world (always a new one) and adds this actor's components.</summary>
    public void Init()
    {
        var world = ServiceRegistry.Get<World>()
            ?? throw new InvalidOperationException($"{GetType().Name} '{Name}' cannot become an entity: no level world is registered (is there a Game in this scene?)");
        Entity = world.NewEntity();
        InitComponent();
    }

    protected abstract void InitComponent();
}

using System.Globalization;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace Skarde;

/// <summary>Converts the component values listed on a scene object into an entity when the object starts.</summary>
public sealed class MonoEntity : SceneScript
{
    [NonSerialized] public Entity Entity;
    [NonSerialized] public World? world;
    [HideInInspector] public int lastIndex;
    public List<object> Components = new();
    public bool runTime;
    public bool destroyObject;
    public bool destroyComponent;
    public bool converted;
    public int id;

    public int ComponentsCount => Components.Count;

    // Set when only this script goes after conversion: the entity belongs to the object, not the script.
    private bool _removedAlone;

    protected override void Start() => ConvertToEntity();

    public void ConvertToEntity()
    {
        if (converted) return;
        // This game never gives the converter a world; without one there is nothing to convert into.
        world = MonoConverter.GetWorld();
        if (world is null || world.IsDestroyed) return;
        Entity = world.NewEntity();
        MonoConverter.Execute(Entity, Components);
        id = Entity.Index;
        converted = true;
        if (destroyComponent)
        {
            _removedAlone = true;
            Destroy(this);
        }
        if (destroyObject) Destroy(GameObject);
        runTime = true;
        GameObject.Name = GameObject.Name + " ID:" + id.ToString(CultureInfo.InvariantCulture);
    }

    protected override void OnDestroy()
    {
        if (!destroyObject && !_removedAlone && world is not null && !world.IsDestroyed && Entity.IsAlive()) Entity.Destroy();
    }

    public void DestroyWithoutEntity()
    {
        destroyObject = true;
        Destroy(GameObject);
    }
}

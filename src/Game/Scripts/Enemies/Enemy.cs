using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>An enemy walking towards the losing line; becomes an entity when its creator calls Init.</summary>
public class Enemy : Actor
{
    public EnemySO EnemyData = null!;
    /// <summary>The health bar; shown by the first hit.</summary>
    public GameObject Bar = null!;
    /// <summary>The bar's fill, cut by the "_Fill" value.</summary>
    public SpriteRenderer MyRender = null!;
    public Animator Animator = null!;
    /// <summary>Where hit, death and summoning effects go, and where bullets aim.</summary>
    public Transform ParticlePoint = null!;

    protected override void InitComponent()
    {
        Entity.Get<EnemyRef>().value = this;
        Entity.Get<Health>().value = EnemyData.health;
        Entity.Get<Speed>().value = EnemyData.speed;
        Entity.Get<TransformRef>().value = Transform;
        // Enemies listed for level set-up initialise before the shared block exists.
        var block = ServiceRegistry.Get<RuntimeData>()?.block;
        if (block is not null) MyRender.GetPropertyBlock(block);
    }
}

using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>An enemy that releases further enemies at its points when it dies.</summary>
public class EnemyCaster : Enemy
{
    public Transform[] Points = Array.Empty<Transform>();
    public EnemySO[] EnemyType = Array.Empty<EnemySO>();
    public ParticleSystem[] ParticleSpawn = Array.Empty<ParticleSystem>();

    protected override void InitComponent()
    {
        base.InitComponent();
        Entity.Get<CastDiedEvent>();
    }
}

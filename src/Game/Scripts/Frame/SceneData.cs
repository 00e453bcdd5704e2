using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The level scene's references, filled in the level scene.</summary>
public sealed class SceneData
{
    /// <summary>The platforms; a platform's position in this list is its index.</summary>
    public List<GameObject> Platforms = new();
    /// <summary>The playing field; its bounds limit where casters release enemies.</summary>
    public BoxCollider Platform = null!;
    public EnemyBoss EnemyBoss = null!;
    public List<Actor> IniticializeActors = new();
    public ParticleSystem ParticleCreateTower = null!;
    public ParticleSystem ParticleLevelUp = null!;
    public ParticleSystem[] HitParticle = Array.Empty<ParticleSystem>();
    public ParticleSystem[] BloodsParticle = Array.Empty<ParticleSystem>();
    /// <summary>The merge marker shown under a partner tower.</summary>
    public GameObject ParticleSelect = null!;
    public Transform[] Diamonds = Array.Empty<Transform>();
    /// <summary>Where enemies enter the field.</summary>
    public Transform StartTouch = null!;
    /// <summary>The level's waves, in play order.</summary>
    public List<WaveSO> Levels = new();
}

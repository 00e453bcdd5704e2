using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>A pooled bullet: a fresh entity per flight; its trigger contacts become OnTriggerEnter components.</summary>
public sealed class Bullet : Actor
{
    public BulletSO BulletData = null!;
    /// <summary>Played when fired, stopped when the flight ends.</summary>
    public ParticleSystem[] Particle = Array.Empty<ParticleSystem>();
    /// <summary>The visible parts: shown when fired, hidden when the flight ends.</summary>
    public GameObject[] Object = Array.Empty<GameObject>();
    [NonSerialized] public Tower MyTower = null!;

    protected override void InitComponent()
    {
        Entity.Get<BulletRef>().value = this;
        Entity.Get<TransformRef>().value = Transform;
        Entity.Get<Damage>().value = BulletData.damage;
        Entity.Get<Speed>().value = BulletData.speed;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Entity.IsAlive()) Entity.Get<OnTriggerEnter>().value = other;
    }

    /// <summary>Ends a flight: effects and visible parts go out, the entity goes; an orphan bullet follows its tower a second later.</summary>
    public void EndFlight()
    {
        foreach (var p in Particle) p.Stop();
        foreach (var o in Object) o.SetActive(false);
        Enabled = false;
        if (MyTower is null || MyTower.IsDestroyed || MyTower.GameObject.IsDestroyed)
            DestroyBullet(GameObject).Forget("destroying an orphan bullet");
        if (Entity.IsAlive()) Entity.Destroy();
    }

    public static async Task DestroyBullet(GameObject obj)
    {
        await Awaitable.Delay(1000);
        if (!obj.IsDestroyed) GameObject.Destroy(obj);
    }
}

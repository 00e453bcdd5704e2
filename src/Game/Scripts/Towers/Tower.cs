using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>A tower on a platform: owns a pool of five bullets, fires, and shows a highlight while a twin is dragged.</summary>
public sealed class Tower : Actor
{
    public const int PoolSize = 5;

    public Animator Animator = null!;
    /// <summary>The muzzle: bullets are made here and every shot starts here.</summary>
    public Transform PosBulletCreate = null!;
    public Rigidbody Rigidbody = null!;
    /// <summary>The part that turns about the vertical axis towards the target.</summary>
    public Transform Rotate = null!;
    public TowerSO TowerData = null!;
    public Bullet[] Bullets { get; set; } = Array.Empty<Bullet>();
    public GameObject? ParticleTrySelect;
    public AudioSource Source = null!;
    public int PlacedPlatformdID;
    public Vector3 BasicPosition { get; set; }
    /// <summary>The layer the tower sits on while dragged; casts with the default mask must skip it.</summary>
    public int LayerIgnore;
    public int LayerTake;

    // The listeners are the run's towers: a new run starts with none.
    private static readonly RunState<Action<Tower>?> SelectListeners = new(static () => null);
    private static readonly RunState<Action?> UnSelectListeners = new(static () => null);

    /// <summary>Raised when the player picks up a tower; every started tower highlights itself if it is a twin.</summary>
    public static event Action<Tower>? TowerSelect
    {
        add => SelectListeners.Value += value;
        remove => SelectListeners.Value -= value;
    }

    /// <summary>Raised when a drag ends; every started tower puts its highlight out.</summary>
    public static event Action? TowerUnSelect
    {
        add => UnSelectListeners.Value += value;
        remove => UnSelectListeners.Value -= value;
    }

    public static void RaiseTowerSelect(Tower tower) => SelectListeners.Value?.Invoke(tower);
    public static void RaiseTowerUnSelect() => UnSelectListeners.Value?.Invoke();

    protected override void Awake()
    {
        Source.Clip = TowerData.SoundShoot;
        Source.Volume = Rand.Range(0.5f, 0.8f);
        var bullets = new Bullet[PoolSize];
        for (int i = 0; i < bullets.Length; i++)
        {
            var bullet = Instantiate(TowerData.BulletPrefab, PosBulletCreate.Position, Quaternion.Identity);
            bullet.GameObject.SetActive(false);
            bullet.MyTower = this;
            bullets[i] = bullet;
        }
        Bullets = bullets;
    }

    protected override void Start()
    {
        TowerSelect += EnableParticle;
        TowerUnSelect += DisableParticle;
    }

    protected override void OnDestroy()
    {
        TowerSelect -= EnableParticle;
        TowerUnSelect -= DisableParticle;
    }

    protected override void InitComponent() => Entity.Get<TowerRef>().value = this;

    /// <summary>The first bullet not in flight; the first of the pool when all are flying.</summary>
    public Bullet GetPool()
    {
        foreach (var b in Bullets)
            if (!b.Entity.IsAlive()) return b;
        return Bullets[0];
    }

    public void UpdateBasicPosition() => BasicPosition = Transform.Position;

    /// <summary>Destroys the tower's entity and then its scene object.</summary>
    public void Remove()
    {
        if (Entity.IsAlive()) Entity.Destroy();
        Destroy(GameObject);
    }

    public void EnableParticle(Tower tower)
    {
        if (ReferenceEquals(tower, this) || ParticleTrySelect is null) return;
        if (ReferenceEquals(tower.TowerData, TowerData)) ParticleTrySelect.SetActive(true);
    }

    public void DisableParticle() => ParticleTrySelect?.SetActive(false);
}

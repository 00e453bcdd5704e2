using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// One per level scene: builds the world and the pipeline of systems when it starts, runs the
/// pipeline every frame, and tears both down when the scene goes.
/// </summary>
public sealed class Game : SceneScript
{
    private World? _world;
    private Systems? _systems;

    public SceneData SceneData = new();
    /// <summary>Replaced by a new record when the level starts.</summary>
    public RuntimeData RuntimeData = new();
    public StaticData StaticData = null!;
    [NonSerialized] public BoxSave PlayerData = null!;

    /// <summary>The running pipeline, or null before the start and after the tear-down.</summary>
    public Systems? Pipeline => _systems;
    public World? World => _world;

    protected override void Start()
    {
        if (StaticData is null) throw new InvalidOperationException($"The level scene's Game on '{Name}' has no StaticData");
        var world = new World();
        var systems = new Systems(world);
        RuntimeData = new RuntimeData();

        ServiceRegistry.Set(SceneData);
        ServiceRegistry.Set(RuntimeData);
        ServiceRegistry.Set(StaticData);
        ServiceRegistry.Set(world);
        try
        {
            Build(systems);
        }
        catch
        {
            // A half-built pipeline would fail again every frame; unhook what it hooked and leave the level inert.
            try { systems.Destroy(); }
            catch (Exception e) { Log.Exception(e, "tearing down a pipeline that failed to start"); }
            world.Destroy();
            throw;
        }
        _world = world;
        _systems = systems;
    }

    private void Build(Systems systems)
    {

        var ui = GameInitialization.InitializeUi();
        PlayerData = ServiceRegistry.Get<BoxSave>()
            ?? throw new InvalidOperationException("The UI root did not register the player record");

        systems
            .Add(new InitializeSystem())
            .Add(new ChangeStateSystem())
            .Add(new TowerMergeSystem())
            .Add(new InputSystem())
            .Add(new MoverSystem())
            .Add(new BulletTriggerSystem())
            .Add(new DamageEnemySystem())
            .Add(new EnemyCastingSystem())
            .Add(new DiedEnemySystem())
            .Add(new SpawnTowerSystem())
            .Add(new ValueChangeSystem())
            .Add(new SaveSystem())
            .Add(new SpawnMonsterSystem())
            .Add(new FreezeTowerSystem())
            .Add(new BulletLifeCycleSystem())
            .Add(new RotateSystem())
            .Add(new CheckTowerDistanceSystem())
            .Add(new ReloadTowerSystem())
            .Add(new MoveDiamondsSystem())
            .Add(new LoseEventSystem())
            .Add(new FindFreePlatformSystem())
            .OneFrame<OnTriggerEnter>()
            .Inject(SceneData)
            .Inject(RuntimeData)
            .Inject(StaticData)
            .Inject(ui)
            .Inject(PlayerData);
        systems.Init();
    }

    protected override void Update()
    {
        RuntimeData.dt = Time.DeltaTime;
        _systems?.Run();
    }

    protected override void OnDestroy()
    {
        if (_systems is null) return;
        _systems.Destroy();
        _systems = null;
        _world?.Destroy();
        _world = null;
    }
}

using MergeLine.Ecs;

namespace MergeLine.Scripts;

/// <summary>Plays out a defeat: towers are blown off their platforms, enemies stop and celebrate, the game saves and changes to Lose.</summary>
public sealed class LoseEventSystem : IRunSystem
{
    public const float ExplosionForce = 100f;
    public const float ExplosionRadius = 5f;
    public const string WinTrigger = "Win";

    private Filter<LoseEvent> _loseFilter = null!;
    private Filter<TowerRef> _towersFilter = null!;
    private Filter<EnemyRef> _enemiesFilter = null!;
    private World _world = null!;

    public void Run()
    {
        foreach (int l in _loseFilter)
        {
            var point = _loseFilter.Get1(l).point.Position;
            _world.NewEntity().Get<EventSave>();
            foreach (int t in _towersFilter)
            {
                var body = _towersFilter.Get1(t).value.Rigidbody;
                body.UseGravity = true;
                body.IsKinematic = false;
                body.AddExplosionForce(ExplosionForce, point, ExplosionRadius, 0f);
                _towersFilter.GetEntity(t).Destroy();
            }
            foreach (int e in _enemiesFilter)
            {
                var enemy = _enemiesFilter.Get1(e).value;
                enemy.Animator.SetTrigger(WinTrigger);
                enemy.Enabled = false;
                if (enemy is EnemyBoss boss) boss.AnimatorModel.SetTrigger(WinTrigger);
                _enemiesFilter.GetEntity(e).Destroy();
            }
            GameStateHelper.ChangeState(_world, GameState.Lose);
            _loseFilter.GetEntity(l).Destroy();
        }
    }
}

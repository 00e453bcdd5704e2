/*
 * Handles the LoseEvent that LoseActor posts. Tower and enemy entities are destroyed while their
 * scene objects stay, so the systems let go of them, the towers can fly and the enemies can play
 * their animation.
 */
using MergeLine.Ecs;

namespace MergeLine.Scripts;

/// <summary>Plays out a defeat: towers are blown off their platforms, enemies stop and celebrate, the game saves and changes to Lose.</summary>
public sealed class LoseEventSystem : IRunSystem
{
    public const string WinTrigger = "Win";

    private Filter<LoseEvent> _loseFilter = null!;
    private Filter<TowerRef> _towersFilter = null!;
    private Filter<EnemyRef> _enemiesFilter = null!;
    private World _world = null!;
    private StaticData _staticData = null!;

    public void Run()
    {
        foreach (var lose in _loseFilter.Rows())
        {
            var point = lose.Get1().point.Position;
            _world.NewEntity().Get<EventSave>();
            foreach (var tower in _towersFilter.Rows())
            {
                var body = tower.Get1().value.Rigidbody;
                // A kinematic body ignores forces, so the switch to physics has to come before the
                // explosion.
                body.UseGravity = true;
                body.IsKinematic = false;
                body.AddExplosionForce(_staticData.Tuning.LoseExplosionForce, point, _staticData.Tuning.LoseExplosionRadius, 0f);
                tower.Entity.Destroy();
            }
            foreach (var row in _enemiesFilter.Rows())
            {
                var enemy = row.Get1().value;
                enemy.Animator.SetTrigger(WinTrigger);
                enemy.Enabled = false;
                // The boss has a second animator, which needs the trigger as well.
                if (enemy is EnemyBoss boss) boss.AnimatorModel.SetTrigger(WinTrigger);
                row.Entity.Destroy();
            }
            GameStateHelper.ChangeState(_world, GameState.Lose);
            // Left alive, the event would replay the defeat in the next frame.
            lose.Entity.Destroy();
        }
    }
}

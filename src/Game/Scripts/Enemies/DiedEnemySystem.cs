/*
 * Keeps a tally of regular deaths and compares it with the wave's monsters plus
 * RuntimeData.SummonedUnit. The boss has a filter of its own, so its death stays out of the tally
 * and ends the wave directly. Both endings post a DiamondsEvcnt for MoveDiamondsSystem and start
 * Delay, which advances LevelWave before its first await and changes the state only after the
 * wait.
 */
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Services;

namespace MergeLine.Scripts;

/// <summary>
/// Counts the wave's deaths; the death that completes the wave wakes the boss (boss waves) or
/// starts the diamond burst and the wave-completion sequence. Removes dead enemies.
/// </summary>
public sealed class DiedEnemySystem : IRunSystem
{

    private Filter<Boss, DiedEvent> _diedBossEventFilter = null!;
    private Filter<EnemyRef, DiedEvent>.Exclude<Boss> _diedEventFilter = null!;
    private Filter<TowerRef> _towersFilter = null!;
    private BoxSave _playerData = null!;
    private UI _ui = null!;
    private StaticData _staticData = null!;
    private SceneData _sceneData = null!;
    private RuntimeData _runtimeData = null!;
    private World _world = null!;
    private int _count;

    public int Count => _count;

    public void Run()
    {
        foreach (var row in _diedEventFilter.Rows())
        {
            var enemy = row.Get1().value;
            var entity = row.Entity;
            _count++;
            int waveIndex = _playerData.Data.LevelWave;
            // With no wave at this index the death is still counted and the enemy removed, but
            // nothing is completed.
            if (waveIndex >= 0 && waveIndex < _sceneData.Levels.Count)
            {
                var wave = _sceneData.Levels[waveIndex];
                // The current death is already in the count: with 10 monsters and 3 summoned, the
                // 13th death completes the wave.
                if (_runtimeData.SummonedUnit + wave.Monsters.Length == _count)
                {
                    // Both numbers go back to zero together, so the next wave is compared with its
                    // own monsters only.
                    _count = 0;
                    _runtimeData.SummonedUnit = 0;
                    if (wave.isBoss)
                    {
                        _sceneData.EnemyBoss.Spawn();
                        foreach (var tower in _towersFilter.Rows()) tower.Entity.Get<FreezeEvent>().value = _staticData.Tuning.BossFreezeSeconds;
                    }
                    else
                    {
                        _world.NewEntity().Get<DiamondsEvcnt>().LastEnemyDied = row.Get2().Pos;
                        Delay().Forget("completing the wave");
                    }
                }
            }
            GameObject.Destroy(enemy.GameObject);
            entity.Destroy();
        }

        foreach (var row in _diedBossEventFilter.Rows())
        {
            var boss = row.Get1().value;
            boss.AnimatorModel.Enabled = false;
            boss.Bar.SetActive(false);
            // Read from the transform because DamageEnemySystem leaves Pos unset for a boss.
            _world.NewEntity().Get<DiamondsEvcnt>().LastEnemyDied = boss.Transform.Position;
            GameObject.Destroy(boss);
            Delay().Forget("completing the boss wave");
            row.Entity.Destroy();
        }
    }

    /// <summary>The wave-completion sequence: report, advance the wave, save, and return to the menu 4 s later.</summary>
    public async Task Delay()
    {
        // Comes before the increment so that the event names the wave just cleared: at LevelWave 2
        // it reports Wave_2, then the index becomes 3.
        GameAnalytics.NewProgressionEvent(ProgressionStatus.Complete,
            Fmt.F($"Level_{Progress.CurrentLevel}_Wave_{_playerData.Data.LevelWave}"));
        _playerData.Data.LevelWave += 1;
        _ui.MenuScreen.Setlevel();
        // Drops the last fill that DamageEnemySystem wrote, as the block is shared and outlives
        // the wave.
        _runtimeData.block.Clear();
        _world.NewEntity().Get<EventSave>();
        PlayerPrefs.SetInt(MenuScreen.PanelActiveKey, 1);
        var world = _world;
        await Awaitable.Delay(_staticData.Tuning.BackToMenuDelayMs);
        // A level left in the meantime has no state machine to return to.
        if (world.IsDestroyed) return;
        GameStateHelper.ChangeState(world, GameState.Before);
    }
}

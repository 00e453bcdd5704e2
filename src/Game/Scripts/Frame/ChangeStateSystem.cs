/*
 * Takes each ChangeStateEvent, writes its state to RuntimeData, where SpawnMonsterSystem for one
 * reads it to stop releasing on Lose, and then runs that state's case. Several requests in one
 * frame are all applied, and the last valid one stays. Only a defeat goes on after Run, since its
 * screen appears after a delay.
 */
using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Services;

namespace MergeLine.Scripts;

/// <summary>Applies state requests in posting order: records the state, switches the screens, reports progression.</summary>
public sealed class ChangeStateSystem : IRunSystem
{

    private UI _ui = null!;
    private StaticData _staticData = null!;
    private Filter<ChangeStateEvent> _filter = null!;
    private RuntimeData _runtimeData = null!;
    private BoxSave _playerData = null!;

    public void Run()
    {
        foreach (var row in _filter.Rows())
        {
            var state = row.Get1().NewGameState;
            var entity = row.Entity;
            // Checked before the state is stored, so a value outside the range leaves the current
            // state and screens as they were. A new state has to lie between Before and Lose to
            // get through.
            if (state is < GameState.Before or > GameState.Lose)
            {
                Log.Warning($"Ignored a request for game state {(int)state}");
                entity.Destroy();
                continue;
            }
            _runtimeData.GameState = state;
            switch (state)
            {
                case GameState.Before:
                    _ui.MenuScreen.Show(true);
                    // A Level of 0 reads "Level 1" on the screen; the analytics names below use
                    // Progress.CurrentLevel without adding one.
                    _ui.MenuScreen.Level.Value = Fmt.F($"Level {_runtimeData.Level + 1}");
                    _ui.GameScreen.Show(false);
                    break;
                case GameState.Playing:
                    GameAnalytics.NewProgressionEvent(ProgressionStatus.Start,
                        Fmt.F($"Start_Level_{Progress.CurrentLevel}_Wave_{_playerData.Data.LevelWave}"));
                    _runtimeData.LevelStartedTime = Time.RealtimeSinceStartup;
                    _ui.MenuScreen.Show(false);
                    _ui.GameScreen.Level.Value = Fmt.F($"Level {_runtimeData.Level + 1}");
                    _ui.GameScreen.Show(true);
                    break;
                case GameState.Win:
                    Progress.CurrentLevel = SaveRanges.NextLevel(Progress.CurrentLevel);
                    _ui.GameScreen.Show(false);
                    _ui.WinScreen.Show(true);
                    break;
                case GameState.Lose:
                    GameAnalytics.NewProgressionEvent(ProgressionStatus.Fail,
                        Fmt.F($"Fail_Level_{Progress.CurrentLevel}_Wave_{_playerData.Data.LevelWave}"));
                    _ui.GameScreen.Show(false);
                    // Not awaited, so the pipeline keeps running during the delay.
                    ShowLoseScreenLater(_ui, _staticData.Tuning.LoseScreenDelayMs).Forget("showing the lose screen");
                    break;
            }
            // A request left alive would run its case again in the next frame.
            entity.Destroy();
        }
    }

    /// <summary>
    /// The UI can be destroyed during the wait, so it is checked again before the screen is shown.
    /// </summary>
    private static async Task ShowLoseScreenLater(UI ui, int delayMs)
    {
        await Awaitable.Delay(delayMs);
        if (!ui.IsDestroyed) ui.LoseScreen.Show(true);
    }
}

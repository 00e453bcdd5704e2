using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The menu's start button: plays the next wave (one enemy every release interval of the tuning), or moves on to the next level when none is left.</summary>
public sealed class SpawnMonsterSystem : IInitSystem, IPostDestroySystem
{

    private UI _ui = null!;
    private StaticData _staticData = null!;
    private SceneData _sceneData = null!;
    private BoxSave _playerData = null!;
    private RuntimeData _runtimeData = null!;
    private World _world = null!;

    public void Init() => _ui.MenuScreen.ButtonStart.OnClick.AddListener(OnStart);

    public void PostDestroy() => _ui.MenuScreen.ButtonStart.OnClick.RemoveAllListeners();

    private void OnStart() => StartWave().Forget("releasing a wave");

    public async Task StartWave()
    {
        if (_world.IsDestroyed) return;
        var data = _playerData.Data;
        if (data.LevelWave < _sceneData.Levels.Count)
        {
            var world = _world;
            GameStateHelper.ChangeState(world, GameState.Playing);
            var wave = _sceneData.Levels[data.LevelWave];
            for (int i = 0; i < wave.Monsters.Length; i++)
            {
                var s = _sceneData.StartTouch.Position;
                float r = Rand.Range(_staticData.Tuning.ReleaseSpreadLeft, _staticData.Tuning.ReleaseSpreadRight);
                var enemy = GameObject.Instantiate(wave.Monsters[i].PrefabEnemy, new Vector3(s.X + r, s.Y, s.Z), Quaternion.Identity);
                enemy.Init();
                enemy.Entity.Get<Direction>().value = new Vector3(0, 0, -1);
                await Awaitable.Delay(_staticData.Tuning.ReleaseIntervalMs);
                // A level left mid-wave must not keep releasing into the next one.
                if (world.IsDestroyed) return;
                if (_runtimeData.GameState == GameState.Lose) return;
            }
        }
        else
        {
            // The stored level and the save's wave change together on disk: a crash never leaves one without the other.
            EngineRuntime.Require().WriteTogetherThisFrame();
            Progress.CurrentLevel = SaveRanges.NextLevel(Progress.CurrentLevel);
            data.LevelWave = 0;
            _world.NewEntity().Get<EventSave>();
            Levels.LoadCurrent();
        }
    }
}

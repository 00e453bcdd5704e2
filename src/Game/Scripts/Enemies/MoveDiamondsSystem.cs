using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Plays a cleared wave's diamond reward: the pick-ups scatter, rest, fly to the counter, and the counter rolls up by the tuning's wave diamonds.</summary>
public sealed class MoveDiamondsSystem : IRunSystem
{

    private Filter<DiamondsEvcnt> _filter = null!;
    private SceneData _sceneData = null!;
    private RuntimeData _runtimeData = null!;
    private UI _ui = null!;
    private StaticData _staticData = null!;
    private BoxSave _playerData = null!;
    private World _world = null!;
    public Task[] Tasks = Array.Empty<Task>();

    // A newer burst takes the same pick-ups over; the older flight of a pick-up then ends where it is,
    // so that each roll-up waits only for flights that can still finish.
    private readonly Dictionary<Transform, int> _flightOf = new();
    private int _flights;

    public void Run()
    {
        foreach (var row in _filter.Rows())
        {
            var from = row.Get1().LastEnemyDied;
            var diamonds = _sceneData.Diamonds;
            Tasks = new Task[diamonds.Length];
            for (int k = 0; k < diamonds.Length; k++)
            {
                var diamond = diamonds[k];
                diamond.Position = from;
                diamond.GameObject.SetActive(true);
                var r = Rand.InsideUnitSphere;
                var target = diamond.Position + new Vector3(2 * r.X, 0, 2 * r.Z);
                Tasks[k] = DiamondMove(diamond, target);
            }
            _playerData.Data.Diamonds = Balance.Add(_playerData.Data.Diamonds, _staticData.Tuning.WaveDiamonds);
            UpdateDiamondsUI().Forget("counting up diamonds");
            _world.NewEntity().Get<EventSave>();
            row.Entity.Destroy();
        }
    }

    public async Task DiamondMove(Transform diamond, Vector3 target)
    {
        int flight = ++_flights;
        _flightOf[diamond] = flight;
        // Both legs step inside this one method: an async call per leg would allocate its own state.
        bool arrived;
        while (MoveOn(diamond, target, _staticData.Tuning.DiamondScatterSpeed, flight, out arrived) && !arrived) await Awaitable.NextFrame();
        if (!arrived) return;
        await Awaitable.Delay(_staticData.Tuning.DiamondRestMs);
        var camera = Camera.Main;
        if (camera is null || !Owns(diamond, flight)) return;
        var icon = _ui.GameScreen.Diamond.ScreenPosition;
        var target2 = camera.ScreenToWorldPoint(new Vector3(icon.X, icon.Y, 5f));
        while (MoveOn(diamond, target2, _staticData.Tuning.DiamondFlightSpeed, flight, out arrived) && !arrived) await Awaitable.NextFrame();
        if (!arrived) return;
        diamond.GameObject.SetActive(false);
        _flightOf.Remove(diamond);
    }

    private bool Owns(Transform diamond, int flight) =>
        !diamond.GameObject.IsDestroyed && _flightOf.TryGetValue(diamond, out int owner) && owner == flight;

    // One frame's step; false when the pick-up went away with its scene or a newer burst took it.
    private bool MoveOn(Transform diamond, Vector3 target, float speed, int flight, out bool arrived)
    {
        arrived = false;
        if (!Owns(diamond, flight)) return false;
        diamond.Position = MathX.MoveTowards(diamond.Position, target, speed * _runtimeData.dt);
        arrived = diamond.Position == target;
        return true;
    }

    public async Task UpdateDiamondsUI()
    {
        await Awaitable.WhenAll(Tasks);
        int newValue = _playerData.Data.Diamonds;
        int shown = newValue - _staticData.Tuning.WaveDiamonds;
        do
        {
            shown++;
            _ui.GameScreen.Diamonds.Value = Fmt.Int(shown);
            await Awaitable.Delay(_staticData.Tuning.DiamondCountStepMs);
        }
        while (shown != newValue);
    }
}

using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Picks a tower up on press, makes it hover (the tuning's hold height) above whatever is under the finger while held, lets go on release.</summary>
public sealed class InputSystem : IRunSystem
{

    private Tower? _selectTower;
    private RuntimeData _runtimeData = null!;
    private StaticData _staticData = null!;
    private Filter<SelectTower> _filter = null!;

    public void Run()
    {
        if (_runtimeData.GameState != GameState.Playing) return;

        // A press already let go this frame is a tap: a tower picked up now would stay held with no drop to end it.
        if (Input.GetPointerDown() && Input.GetPointer() && _filter.IsEmpty && CastPointer(out var hit))
        {
            var tower = hit.Transform.GetComponent<Tower>();
            if (tower is not null && tower.Entity.IsAlive())
            {
                Tower.RaiseTowerSelect(tower);
                tower.Entity.Get<SelectTower>();
                tower.BasicPosition = tower.Transform.Position;
                _selectTower = tower;
                tower.GameObject.Layer = tower.LayerIgnore;
            }
        }

        if (Input.GetPointer())
        {
            if (_selectTower is null) return;
            if (CastPointer(out var drag))
            {
                var p = _selectTower.Transform.Position;
                float f = MathX.Clamp01(_runtimeData.dt * _staticData.Tuning.HoldFollowRate);
                _selectTower.Transform.Position = p + (drag.Point + new Vector3(0, _staticData.Tuning.HoldHeight, 0) - p) * f;
            }
        }

        if (Input.GetPointerUp())
        {
            if (_selectTower is not null && !_selectTower.IsDestroyed) _selectTower.GameObject.Layer = _selectTower.LayerTake;
            _selectTower = null;
        }
    }

    internal static bool CastPointer(out RaycastHit hit)
    {
        hit = default;
        var camera = Camera.Main;
        if (camera is null) return false;
        return Physics.Raycast(camera.ScreenPointToRay(Input.PointerPosition), out hit);
    }
}

using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Turns each tower's turret about the vertical axis towards the enemy it last fired at.</summary>
public sealed class RotateSystem : IRunSystem
{

    private Filter<TowerRef, Target> _towersFilter = null!;
    private RuntimeData _runtimeData = null!;
    private StaticData _staticData = null!;

    public void Run()
    {
        foreach (var row in _towersFilter.Rows())
        {
            var target = row.Get2().value;
            if (target is null || target.GameObject.IsDestroyed)
            {
                row.Entity.Del<Target>();
                continue;
            }
            var turret = row.Get1().value.Rotate;
            var v = target.Position - turret.Position;
            v.Y = 0f;
            // Straight above or below: no horizontal direction to turn to.
            if (v.LengthSquared() < 1e-10f) continue;
            var look = MathX.LookRotation(v, Vector3.UnitY);
            turret.Rotation = Quaternion.Slerp(turret.Rotation, look, MathX.Clamp01(_runtimeData.dt * _staticData.Tuning.TurretTurnRate));
        }
    }
}

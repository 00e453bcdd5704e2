/*
 * A caster that has both its marker and a DiedEvent spawns one enemy per point, with an effect
 * attached, and sends it down the negative z axis. Each release raises SummonedUnit, which
 * DiedEnemySystem adds to the wave's size, so the wave stays open until the released enemies die
 * too.
 */
using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>Dead casters release their enemies at their points, kept inside the field's x range.</summary>
public sealed class EnemyCastingSystem : IInitSystem, IRunSystem
{
    private Filter<EnemyRef, CastDiedEvent, DiedEvent> _filter = null!;
    private SceneData _sceneData = null!;
    private RuntimeData _runtimeData = null!;
    private float _minX;
    private float _maxX;

    public void Init()
    {
        var bounds = _sceneData.Platform.Bounds;
        _minX = bounds.Center.X - bounds.Extents.X;
        _maxX = bounds.Center.X + bounds.Extents.X;
    }

    public void Run()
    {
        foreach (var row in _filter.Rows())
        {
            if (row.Get1().value is not EnemyCaster caster) continue;
            // EnemyType and ParticleSpawn are read with the same index, so both need at least as
            // many entries as Points.
            for (int j = 0; j < caster.Points.Length; j++)
            {
                var p = caster.Points[j].Position;
                var at = new Vector3(Math.Clamp(p.X, _minX, _maxX), _sceneData.StartTouch.Position.Y, p.Z);
                var released = GameObject.Instantiate(caster.EnemyType[j].PrefabEnemy, at, Quaternion.Identity);
                var effect = caster.ParticleSpawn[j];
                // Moved off the caster, whose GameObject DiedEnemySystem destroys.
                effect.Transform.SetParent(released.Transform, worldPositionStays: true);
                effect.Transform.Position = released.ParticlePoint.Position;
                effect.GameObject.SetActive(true);
                // Init creates the entity, so Direction can only be set after it.
                released.Init();
                released.Entity.Get<Direction>().value = new Vector3(0, 0, -1);
                _runtimeData.SummonedUnit += 1;
            }
        }
    }
}

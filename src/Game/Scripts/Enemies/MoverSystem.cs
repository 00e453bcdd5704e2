using MergeLine.Ecs;

namespace MergeLine.Scripts;

/// <summary>Moves every entity with a transform, a speed and a direction in a straight line.</summary>
public sealed class MoverSystem : IRunSystem
{
    private Filter<TransformRef, Speed, Direction> _filter = null!;
    private RuntimeData _runtimeData = null!;

    public void Run()
    {
        float dt = _runtimeData.dt;
        foreach (var row in _filter.Rows())
        {
            var transform = row.Get1().value;
            float speed = row.Get2().value;
            var dir = row.Get3().value;
            var p = transform.Position;
            p.X += speed * dir.X * dt;
            p.Y += speed * dir.Y * dt;
            p.Z += speed * dir.Z * dt;
            transform.Position = p;
        }
    }
}

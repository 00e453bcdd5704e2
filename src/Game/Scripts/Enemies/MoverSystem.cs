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
        foreach (int i in _filter)
        {
            var transform = _filter.Get1(i).value;
            float speed = _filter.Get2(i).value;
            var dir = _filter.Get3(i).value;
            var p = transform.Position;
            p.X += speed * dir.X * dt;
            p.Y += speed * dir.Y * dt;
            p.Z += speed * dir.Z * dt;
            transform.Position = p;
        }
    }
}

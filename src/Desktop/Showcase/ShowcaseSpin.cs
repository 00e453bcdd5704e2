using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Desktop.Showcase;

/// <summary>Turns its object about the world's up axis, so the showcase shows lighting from every side.</summary>
public sealed class ShowcaseSpin : SceneScript
{
    public float DegreesPerSecond = 30f;

    protected override void Update()
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, DegreesPerSecond * MathX.Deg2Rad * Time.DeltaTime);
        Transform.Rotation = turn * Transform.Rotation;
    }
}

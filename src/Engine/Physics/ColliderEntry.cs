using System.Numerics;

namespace MergeLine.Engine;

/// <summary>A collider as the step sees it: its body, its role and its world bounds, taken once per pass.</summary>
internal struct ColliderEntry
{
    public Collider Collider;
    public Rigidbody? Body;
    public int Id;
    public bool IsTrigger;

    /// <summary>Belongs to a dynamic body: moves by itself and is no obstacle for other bodies.</summary>
    public bool Moving;

    public Vector3 Min, Max;
}

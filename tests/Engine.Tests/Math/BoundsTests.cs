using System.Numerics;

namespace MergeLine.Engine.Tests.MathTests;

public class BoundsTests
{
    // Box a is the unit cube from (0,0,0) to (1,1,1); box b is given by its corners.
    public static TheoryData<Vector3, Vector3, bool> Cases => new()
    {
        { new(0.5f, 0.5f, 0.5f), new(2, 2, 2), true },      // overlapping a corner region
        { new(0.25f, 0.25f, 0.25f), new(0.75f, 0.75f, 0.75f), true }, // inside
        { new(-1, -1, -1), new(2, 2, 2), true },            // around
        { new(1, 0, 0), new(2, 1, 1), true },               // touching a face
        { new(1, 1, 1), new(2, 2, 2), true },               // touching a corner
        { new(1.01f, 0, 0), new(2, 1, 1), false },          // apart along x only
        { new(0, -2, 0), new(1, -0.01f, 1), false },        // apart along y only
        { new(0, 0, 3), new(1, 1, 4), false },              // apart along z only
        { new(0.5f, 0.5f, 1.5f), new(2, 2, 2), false },     // overlapping on x and y, not z
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TwoBoxesMeetWhenTheyOverlapOrTouchOnEveryAxis(Vector3 bMin, Vector3 bMax, bool meet)
    {
        Vector3 aMin = Vector3.Zero, aMax = Vector3.One;
        Assert.Equal(meet, Bounds.Overlap(aMin, aMax, bMin, bMax));
        Assert.Equal(meet, Bounds.Overlap(bMin, bMax, aMin, aMax));
        Assert.Equal(meet, Bounds.FromMinMax(aMin, aMax).Intersects(Bounds.FromMinMax(bMin, bMax)));
    }
}

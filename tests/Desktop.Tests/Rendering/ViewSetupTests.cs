using System.Numerics;
using MergeLine.Desktop.Rendering;
using MergeLine.Engine;

namespace MergeLine.Desktop.Tests;

/// <summary>The on-screen size that picks between the round and the coarse primitives.</summary>
public sealed class ViewSetupTests
{
    // A 60-degree view 1000 pixels high: the focal length is 500 / tan(30°) = 866.03 pixels.
    [Theory]
    [InlineData(10f, 1f, 86.603f)]
    [InlineData(20f, 1f, 43.301f)]
    [InlineData(10f, 0.5f, 43.301f)]
    [InlineData(-5f, 1f, 866025f)] // behind the camera: never taken for small
    public void ASpheresRadiusOnScreenShrinksWithItsDistance(float depth, float radius, float pixels)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("Camera");
        go.Transform.Position = new Vector3(3, 2, 1);
        go.Transform.LookAt(new Vector3(3, 2, 50));
        var camera = go.AddComponent<Camera>();
        var view = new ViewSetup(camera, 700, 1000);

        float got = view.PixelsAcross(new Vector3(3, 2, 1 + depth) + new Vector3(0.4f, -0.3f, 0), radius);
        Assert.Equal(pixels, got, pixels * 1e-3f);
    }
}

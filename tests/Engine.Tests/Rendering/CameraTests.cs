/*
 * Checks that a camera's conversions between pixels, world points and rays agree with each other,
 * with ground hits worked out by hand, and with its view and projection matrices. Further tests
 * cover unusable lens values, which camera Camera.Main picks, and the host's own world-to-screen
 * call. Each test opens a Run before it creates objects and disposes it at the end, so a test
 * starts with no main camera. Pixels count from the top left with y growing downwards, and the z
 * of a screen point is its depth along the camera's forward axis.
 */
using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// Absolute tolerance, used mainly for depths and world positions. Pixel values that went
    /// through a matrix or a round trip get 0.01 or 0.05 instead, since float error grows with
    /// values near 1000.
    /// </summary>
    private const float Tol = 1e-3f;

    /// <summary>
    /// Call this only after a Run is open. The default tag makes the new camera a candidate for
    /// Camera.Main, so a test that wants a camera left out must pass another tag.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, Vector3 lookAt, float fov = 60f, string tag = "MainCamera")
    {
        var go = new GameObject("Camera") { Tag = tag };
        go.Transform.Position = position;
        go.Transform.LookAt(lookAt);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = fov;
        return cam;
    }

    /// <summary>
    /// Crosses 2 screen sizes, 2 poses and 4 points into 16 rows. Fractions become pixels here:
    /// (0.25, 0.8, 12.5) on 1280x720 gives (320, 576, 12.5), while (0, 0) and (1, 1) test the exact
    /// corners.
    /// </summary>
    public static TheoryData<int, int, Vector3, Vector3, Vector3> ScreenPoints()
    {
        var data = new TheoryData<int, int, Vector3, Vector3, Vector3>();
        var poses = new[]
        {
            (pos: new Vector3(0, 10, -8), look: Vector3.Zero),
            (pos: new Vector3(3, 2, 5), look: new Vector3(-1, 0, 20)),
        };
        var sizes = new[] { (540, 960), (1280, 720) };
        // Screen x and y as fractions of the screen, and the depth in front of the camera.
        var points = new[] { (0.5f, 0.5f, 5f), (0f, 0f, 1f), (1f, 1f, 30f), (0.25f, 0.8f, 12.5f) };
        foreach (var (w, h) in sizes)
            foreach (var (pos, look) in poses)
                foreach (var (fx, fy, depth) in points)
                    data.Add(w, h, pos, look, new Vector3(fx * w, fy * h, depth));
        return data;
    }

    /// <summary>
    /// A round trip alone would also pass if both directions shared the same mistake, so the ray
    /// and matrix tests below pin the absolute positions.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScreenPoints))]
    public void ScreenToWorldAndBackReturnsTheSamePixelAndDepth(int width, int height, Vector3 cameraPos, Vector3 lookAt, Vector3 screen)
    {
        using var run = new Run(width, height);
        var cam = MakeCamera(cameraPos, lookAt);

        var world = cam.ScreenToWorldPoint(screen);
        var back = cam.WorldToScreenPoint(world);

        Assert.Equal(screen.X, back.X, 0.01f);
        Assert.Equal(screen.Y, back.Y, 0.01f);
        Assert.Equal(screen.Z, back.Z, Tol);
        // Depth is the projection onto the forward axis, not the straight distance to the point;
        // the two differ everywhere except at the screen centre.
        Assert.Equal(screen.Z, Vector3.Dot(world - cam.Transform.Position, cam.Transform.Forward), Tol);
    }

    /// <summary>
    /// At height 10 with a 90 degree field of view the screen's half height covers 10 * tan(45°) =
    /// 10 units. Pixel (600, 200) of 800x800 lies half way to the right and half way up, hence (-5,
    /// 0, 5). In portrait the half width is 10 * 540 / 960 = 5.625.
    /// </summary>
    public static TheoryData<int, int, Vector2, Vector3> DownwardRays() => new()
    {
        // A camera 10 units up looking straight down, 90 degrees vertical field of view, screen top = world +Z.
        // The look-at is right-handed, so screen right is world -X.
        { 800, 800, new Vector2(400, 400), new Vector3(0, 0, 0) },
        { 800, 800, new Vector2(400, 0), new Vector3(0, 0, 10) },
        { 800, 800, new Vector2(400, 800), new Vector3(0, 0, -10) },
        { 800, 800, new Vector2(0, 0), new Vector3(10, 0, 10) },
        { 800, 800, new Vector2(800, 800), new Vector3(-10, 0, -10) },
        { 800, 800, new Vector2(600, 200), new Vector3(-5, 0, 5) },
        // Portrait: the horizontal reach shrinks with the aspect ratio (540 / 960).
        { 540, 960, new Vector2(0, 480), new Vector3(5.625f, 0, 0) },
        { 540, 960, new Vector2(540, 0), new Vector3(-5.625f, 0, 10) },
    };

    [Theory]
    [MemberData(nameof(DownwardRays))]
    public void ScreenPointToRayHitsTheExpectedPointOnTheGround(int width, int height, Vector2 screen, Vector3 expected)
    {
        using var run = new Run(width, height);
        var go = new GameObject("Camera") { Tag = "MainCamera" };
        go.Transform.Position = new Vector3(0, 10, 0);
        // Setting the rotation directly also fixes the roll, on which the rows depend: they expect
        // the top of the screen at +Z.
        go.Transform.Rotation = MathX.Euler(90, 0, 0);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 90f;

        var ray = cam.ScreenPointToRay(screen);
        // A ray that points down has a non-zero Y direction and meets the ground ahead of its
        // origin, which the division below relies on.
        Assert.True(ray.Direction.Y < 0f);
        // Solves Origin.Y + t * Direction.Y = 0 for the plane y = 0.
        float t = -ray.Origin.Y / ray.Direction.Y;
        var hit = ray.GetPoint(t);

        Assert.Equal(expected.X, hit.X, Tol);
        Assert.Equal(expected.Y, hit.Y, Tol);
        Assert.Equal(expected.Z, hit.Z, Tol);
        // The ray starts on the near plane, in front of the camera.
        Assert.Equal(cam.Near, Vector3.Dot(ray.Origin - go.Transform.Position, cam.Transform.Forward), Tol);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 1f, 3f)]
    [InlineData(-4f, 0.5f, -2f)]
    [InlineData(1f, 5f, 10f)]
    public void ScreenPointsAgreeWithTheViewAndProjectionMatricesTheBackendDrawsWith(float x, float y, float z)
    {
        using var run = new Run(540, 960);
        var cam = MakeCamera(new Vector3(0, 12, -9), new Vector3(0, 0, 2), fov: 50f);
        var world = new Vector3(x, y, z);

        // System.Numerics transforms row vectors, so the view matrix comes first in the product.
        // Swapping the two gives wrong clip coordinates.
        var clip = Vector4.Transform(new Vector4(world, 1f), cam.ViewMatrix * cam.ProjectionMatrix(cam.Aspect));
        var ndc = new Vector2(clip.X / clip.W, clip.Y / clip.W);
        // Maps -1..1 to pixels and flips y: ndc (0, 0) becomes (270, 480), and ndc y = 1 becomes
        // row 0.
        var expected = new Vector2((ndc.X + 1f) * 0.5f * 540f, (1f - ndc.Y) * 0.5f * 960f);

        var screen = cam.WorldToScreenPoint(world);
        Assert.Equal(expected.X, screen.X, 0.05f);
        Assert.Equal(expected.Y, screen.Y, 0.05f);
        Assert.Equal(clip.W, screen.Z, Tol); // the clip w of a perspective projection is the view depth
    }

    [Fact]
    public void HigherPointsAppearHigherOnTheScreenAndPointsBehindHaveNegativeDepth()
    {
        using var run = new Run();
        var cam = MakeCamera(new Vector3(0, 5, -10), new Vector3(0, 0, 0));
        var low = cam.WorldToScreenPoint(new Vector3(0, 0, 0));
        var high = cam.WorldToScreenPoint(new Vector3(0, 2, 0));
        Assert.True(high.Y < low.Y, "screen y grows downwards");
        // The camera looks towards +Z and down, so a point 10 units behind it on Z has a negative
        // depth, about -8.9.
        Assert.True(cam.WorldToScreenPoint(new Vector3(0, 5, -20)).Z < 0f);
    }

    /// <summary>
    /// In a perspective matrix M11 depends on the field of view and M33 on the near and far planes,
    /// so the two checks together reach the three bad values.
    /// </summary>
    [Fact]
    public void BrokenLensValuesFromContentStillGiveFiniteResults()
    {
        using var run = new Run();
        var cam = MakeCamera(new Vector3(0, 5, -10), Vector3.Zero);
        cam.FieldOfView = 0f;
        cam.Near = 0f;
        cam.Far = -5f;
        var proj = cam.ProjectionMatrix(cam.Aspect);
        Assert.True(float.IsFinite(proj.M11) && float.IsFinite(proj.M33));
        var ray = cam.ScreenPointToRay(new Vector2(100, 100));
        Assert.True(float.IsFinite(ray.Origin.X) && float.IsFinite(ray.Direction.Y));
    }

    [Fact]
    public void MainIsTheFirstEnabledTaggedCameraOnAnActiveObject()
    {
        using var run = new Run();
        Assert.Null(Camera.Main);
        // This camera stays enabled and active to the end, so each null result below is due to the
        // tag and not to a lack of cameras.
        var untagged = MakeCamera(Vector3.Zero, Vector3.UnitZ, tag: GameObject.Untagged);
        Assert.Null(Camera.Main);

        var first = MakeCamera(Vector3.Zero, Vector3.UnitZ);
        var second = MakeCamera(Vector3.One, Vector3.UnitZ);
        Assert.Same(first, Camera.Main);

        first.Enabled = false;
        Assert.Same(second, Camera.Main);
        first.Enabled = true;
        // The second camera is switched off before the check, so this does not pin which one wins
        // after the first is enabled again.
        second.GameObject.SetActive(false);
        Assert.Same(first, Camera.Main);

        // A tag changed after the component was added must count as well; the only camera still
        // tagged is on an inactive object.
        first.GameObject.Tag = GameObject.Untagged;
        Assert.Null(Camera.Main);
        Assert.NotNull(untagged);
    }

    [Fact]
    public void HostWorldToScreenUsesTheMainCamera()
    {
        using var run = new Run();
        // With no main camera the host call throws rather than returning a made-up position.
        Assert.Throws<InvalidOperationException>(() => run.Host.WorldToScreen(Vector3.Zero));

        var cam = MakeCamera(new Vector3(0, 10, -8), Vector3.Zero);
        var p = new Vector3(1, 0, 2);
        var expected = cam.WorldToScreenPoint(p);
        var screen = run.Host.WorldToScreen(p);
        Assert.Equal(expected.X, screen.X, Tol);
        Assert.Equal(expected.Y, screen.Y, Tol);
        // This point lies behind the camera, where a projected pixel would be meaningless, so the
        // host throws here too.
        Assert.Throws<InvalidOperationException>(() => run.Host.WorldToScreen(new Vector3(0, 20, -30)));
    }
}

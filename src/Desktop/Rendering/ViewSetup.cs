using System.Numerics;
using MergeLine.Engine;
using Raylib_cs;

namespace MergeLine.Desktop.Rendering;

/// <summary>The main camera's view for one frame, taken from the engine's own matrices so drawing and picking agree.</summary>
internal readonly struct ViewSetup
{
    public ViewSetup(Camera camera, int width, int height)
    {
        View = camera.ViewMatrix;
        Projection = camera.ProjectionMatrix(width / (float)Math.Max(1, height)).WithGlDepth();
        Position = camera.Transform.Position;
        // The axes the view matrix projects on: whatever handedness the camera uses, these are screen right and up.
        Right = Vector3.Normalize(new Vector3(View.M11, View.M21, View.M31));
        Up = Vector3.Normalize(new Vector3(View.M12, View.M22, View.M32));
        Back = Vector3.Normalize(new Vector3(View.M13, View.M23, View.M33));
        Width = width;
        Height = height;
    }

    public Matrix4x4 View { get; }
    public Matrix4x4 Projection { get; }
    public Vector3 Position { get; }
    public Vector3 Right { get; }
    public Vector3 Up { get; }

    /// <summary>Points from the scene towards the viewer (view space +Z).</summary>
    public Vector3 Back { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Distance in front of the camera along its viewing axis.</summary>
    public float Depth(Vector3 world) => -Vector3.Dot(world - Position, Back);

    /// <summary>How many pixels <paramref name="length"/> world units span on screen at the depth of <paramref name="world"/> (a sphere's radius, a label's height).</summary>
    /// <remarks>Behind or at the camera it reads as huge.</remarks>
    public float PixelsAcross(Vector3 world, float length) =>
        // The projection's M22 is the focal length over half the screen height.
        length * Projection.M22 * Height * 0.5f / MathF.Max(Depth(world), 1e-3f);

    /// <summary>Starts 3D drawing with these matrices (raylib's BeginMode3D with our projection).</summary>
    public static unsafe void Begin(Matrix4x4 view, Matrix4x4 glProjection)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        // rlMultMatrixf reads sixteen floats column by column: a System.Numerics matrix's memory
        // order, row by row, is exactly that for the transposed (column-vector) matrix raylib wants.
        Rlgl.MultMatrixf((float*)&glProjection);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
    }

    /// <summary>Ends what <see cref="Begin"/> started.</summary>
    public static void End() => Raylib.EndMode3D();
}

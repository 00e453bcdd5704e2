/*
 * Draws one grid of 300 cubes in two ways: Draw submits a shader-lit model once per cube, while
 * DrawBatched uses only the camera and raylib's own cube shapes. The constructor uploads the
 * shader and mesh to the GPU, so a window must already be open, and Dispose has to run before that
 * window closes. Callers wrap either draw method in BeginDrawing and EndDrawing.
 */
using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace MergeLine.Bench.Desktop;

/// <summary>300 cubes lit by one directional light (diffuse and ambient, per pixel), as a bare raylib program draws them.</summary>
internal sealed class CubeProbe : IDisposable
{
    private const string Vs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 normal;
        void main() { normal = mat3(matModel) * vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Brightness runs from 0.35 facing away from the light to 1.0 facing it; a top face gets about
    /// 0.35 + 0.65 * 0.89 = 0.93.
    /// </summary>
    private const string Fs = """
        #version 330
        in vec3 normal;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float d = max(dot(normalize(normal), normalize(vec3(0.4, 1.0, 0.3))), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * d), 1.0);
        }
        """;

    private readonly Raylib_cs.Shader _shader;
    private Model _cube;
    private Camera3D _camera;

    public CubeProbe()
    {
        _shader = Raylib.LoadShaderFromMemory(Vs, Fs);
        _cube = Raylib.LoadModelFromMesh(Raylib.GenMeshCube(0.8f, 0.8f, 0.8f));
        // Without this assignment DrawModel would use raylib's default, unlit shader.
        unsafe { _cube.Materials[0].Shader = _shader; }
        _camera = new Camera3D(new Vector3(0, 22, -14), new Vector3(0, 0, 4), Vector3.UnitY, 50f, CameraProjection.Perspective);
    }

    public void Draw()
    {
        Raylib.ClearBackground(new Color(90, 140, 200, 255));
        Raylib.BeginMode3D(_camera);
        for (int i = 0; i < 300; i++)
        {
            // Fifteen columns by twenty rows, using integer division: i = 47 gives column 2, row
            // 3, so x = -5 and z = 1.
            var at = new Vector3(-7f + (i % 15), 0.4f, -2f + i / 15);
            Raylib.DrawModel(_cube, at, 1f, new Color(120 + i % 7 * 18, 90 + i % 5 * 30, 160, 255));
        }
        Raylib.EndMode3D();
    }

    /// <summary>The same cubes through raylib's batch: one buffer of vertices, a handful of draw calls.</summary>
    public void DrawBatched()
    {
        Raylib.ClearBackground(new Color(90, 140, 200, 255));
        Raylib.BeginMode3D(_camera);
        for (int i = 0; i < 300; i++)
        {
            var at = new Vector3(-7f + (i % 15), 0.4f, -2f + i / 15);
            Raylib.DrawCube(at, 0.8f, 0.8f, 0.8f, new Color(120 + i % 7 * 18, 90 + i % 5 * 30, 160, 255));
            Raylib.DrawCubeWires(at, 0.8f, 0.8f, 0.8f, Color.DarkBlue);
        }
        Raylib.EndMode3D();
        // Drawn after EndMode3D so that 10, 10 are screen pixels.
        Raylib.DrawFPS(10, 10);
    }

    public void Dispose()
    {
        Raylib.UnloadModel(_cube);
    }
}

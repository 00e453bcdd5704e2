using System.Numerics;
using MergeLine.Engine;
using Raylib_cs;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// The unit primitives, built once and kept on the GPU. Each is centred on the origin and fits a
/// 1 x 1 x 1 box, except the capsule, which is 1 wide and 2 tall like a default capsule collider.
/// </summary>
internal sealed unsafe class PrimitiveMeshes : IDisposable
{
    private readonly Mesh[] _meshes = new Mesh[6];

    /// <summary>The meshes the camera sees: round enough that no facet shows.</summary>
    public PrimitiveMeshes()
        : this(slices: 40, sphereRings: 24, capRings: 10) { }

    private PrimitiveMeshes(int slices, int sphereRings, int capRings)
    {
        _meshes[(int)PrimitiveShape.Cube] = Raylib.GenMeshCube(1, 1, 1);
        _meshes[(int)PrimitiveShape.Plane] = Raylib.GenMeshPlane(1, 1, 1, 1);
        _meshes[(int)PrimitiveShape.Sphere] = Lathe(SphereProfile(-0.5f, 0.5f, 0f, sphereRings), slices);
        _meshes[(int)PrimitiveShape.Capsule] = Lathe(CapsuleProfile(capRings), slices);
        _meshes[(int)PrimitiveShape.Cylinder] = Lathe(CylinderProfile(), slices);
        _meshes[(int)PrimitiveShape.Cone] = Lathe(ConeProfile(), slices);
    }

    /// <summary>
    /// Meshes with a fifth of the vertices (the software renderer transforms them all on one thread),
    /// for where the facets cannot show: the shadow map, whose texels are a few centimetres wide and
    /// whose edges are blurred wider still, and objects small on screen, where a 16-sided outline
    /// departs from the round one by under half a pixel.
    /// </summary>
    public static PrimitiveMeshes Coarse() => new(slices: 16, sphereRings: 10, capRings: 4);

    /// <summary>Below this radius on screen, in pixels, <see cref="Coarse"/> meshes look the same (16 sides: 2% of the radius).</summary>
    public const float CoarseBelowPixels = 20f;

    public Mesh this[PrimitiveShape shape] => _meshes[(int)shape < _meshes.Length && (int)shape >= 0 ? (int)shape : 0];

    public void Dispose()
    {
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        Array.Clear(_meshes);
    }

    // A profile is a list of strips; each point is (radius, height, normal radius, normal height).
    // Points of one strip are joined smoothly; strips meet at hard edges.
    private static List<Vector4[]> CylinderProfile() =>
    [
        [new(0, -0.5f, 0, -1), new(0.5f, -0.5f, 0, -1)],
        [new(0.5f, -0.5f, 1, 0), new(0.5f, 0.5f, 1, 0)],
        [new(0.5f, 0.5f, 0, 1), new(0, 0.5f, 0, 1)],
    ];

    private static List<Vector4[]> ConeProfile()
    {
        // The side's normal leans up by the slope: radius 0.5 over height 1.
        var n = Vector2.Normalize(new Vector2(1f, 0.5f));
        return
        [
            [new(0, -0.5f, 0, -1), new(0.5f, -0.5f, 0, -1)],
            [new(0.5f, -0.5f, n.X, n.Y), new(0.25f, 0f, n.X, n.Y), new(0f, 0.5f, n.X, n.Y)],
        ];
    }

    private static List<Vector4[]> SphereProfile(float from, float to, float centreY, int rings, float radius = 0.5f)
    {
        // from/to are heights relative to the centre, in units of the radius times 2 (-0.5 .. 0.5 is the whole sphere).
        var strip = new Vector4[rings + 1];
        float a0 = MathF.Asin(Math.Clamp(from / 0.5f, -1f, 1f));
        float a1 = MathF.Asin(Math.Clamp(to / 0.5f, -1f, 1f));
        for (int i = 0; i <= rings; i++)
        {
            float a = a0 + (a1 - a0) * i / rings;
            float r = MathF.Cos(a), y = MathF.Sin(a);
            strip[i] = new Vector4(MathF.Max(0f, r * radius), centreY + y * radius, r, y);
        }
        return [strip];
    }

    private static List<Vector4[]> CapsuleProfile(int rings)
    {
        var bottom = SphereProfile(-0.5f, 0f, -0.5f, rings)[0];
        var top = SphereProfile(0f, 0.5f, 0.5f, rings)[0];
        var strip = new Vector4[bottom.Length + top.Length];
        bottom.CopyTo(strip, 0);
        top.CopyTo(strip, bottom.Length);
        return [strip];
    }

    private static Mesh Lathe(List<Vector4[]> strips, int slices)
    {
        int ring = slices + 1;
        int vertexCount = 0, triangleCount = 0;
        foreach (var s in strips)
        {
            vertexCount += s.Length * ring;
            triangleCount += (s.Length - 1) * slices * 2;
        }
        if (vertexCount > ushort.MaxValue) throw new InvalidOperationException("primitive too detailed for 16-bit indices");

        var mesh = new Mesh(vertexCount, triangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var idx = mesh.IndicesAs<ushort>();

        int v = 0, t = 0;
        foreach (var strip in strips)
        {
            int first = v;
            for (int p = 0; p < strip.Length; p++)
            {
                var q = strip[p];
                for (int s = 0; s <= slices; s++)
                {
                    float a = MathF.Tau * s / slices;
                    float c = MathF.Cos(a), sn = MathF.Sin(a);
                    pos[v] = new Vector3(q.X * c, q.Y, q.X * sn);
                    nor[v] = Vector3.Normalize(new Vector3(q.Z * c, q.W, q.Z * sn));
                    uv[v] = new Vector2(s / (float)slices, p / (float)Math.Max(1, strip.Length - 1));
                    v++;
                }
            }
            for (int p = 0; p + 1 < strip.Length; p++)
            {
                for (int s = 0; s < slices; s++)
                {
                    int a = first + p * ring + s, b = a + 1, c = a + ring, d = c + 1;
                    t = AddTriangle(idx, t, pos, nor, a, c, b);
                    t = AddTriangle(idx, t, pos, nor, b, c, d);
                }
            }
        }
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    // Winds each triangle so it faces the way its normals point (counter-clockwise from outside).
    private static int AddTriangle(Span<ushort> idx, int t, Span<Vector3> pos, Span<Vector3> nor, int a, int b, int c)
    {
        var face = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        var n = nor[a] + nor[b] + nor[c];
        if (Vector3.Dot(face, n) < 0) (b, c) = (c, b);
        idx[t * 3] = (ushort)a;
        idx[t * 3 + 1] = (ushort)b;
        idx[t * 3 + 2] = (ushort)c;
        return t + 1;
    }
}

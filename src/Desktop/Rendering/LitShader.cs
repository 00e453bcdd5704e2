using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;

namespace MergeLine.Desktop.Rendering;

/// <summary>What the lit programs take once a frame: the light, the rim and the shadow map's fit.</summary>
internal readonly record struct LightSetup(
    Vector3 Direction, Vector3 Color, Vector3 Ambient, Vector3 Rim, Vector3 ViewPosition,
    Matrix4x4 LightViewProj, bool Shadows, float ShadowRadiusUv, float ShadowRadiusWorld, float ShadowDepthRange);

/// <summary>
/// One form of the lit program (plain, or skinned on the GPU) with its material: the light and
/// shadow uniforms set once a frame, a colour laid over and the saturation set per object only when
/// they change.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    // Skins of the content have at most 16 bones (the content check's budget); room to spare.
    public const int MaxBones = 32;
    private const float NormalOffset = 0.03f;

    private readonly RlShader _shader;
    private Material _material;
    private readonly int _locLightDirection, _locLightColor, _locAmbient, _locRim, _locViewPos, _locLightViewProj;
    private readonly int _locShadowsEnabled, _locShadowRadius, _locShadowRadiusWorld, _locShadowDepthRange, _locNormalOffset;
    private readonly int _locOverlay, _locSaturation, _locRecolorFrom, _locRecolorTo;
    private Vector4 _overlay = new(float.NaN), _recolorFrom = new(float.NaN);
    private Vector3 _recolorTo = new(float.NaN);
    private float _saturation = float.NaN;

    public LitShader(bool skinned)
    {
        _shader = Shaders.Load("lit.vs.glsl", "lit.fs.glsl", skinned ? $"#define SKINNED\n#define MAX_BONES {MaxBones}" : "");
        Ok = Shaders.IsCustom(_shader);
        _locLightDirection = Location("lightDirection");
        _locLightColor = Location("lightColor");
        _locAmbient = Location("ambientColor");
        _locRim = Location("rimColor");
        _locViewPos = Location("viewPos");
        _locLightViewProj = Location("lightViewProj");
        _locShadowsEnabled = Location("shadowsEnabled");
        _locShadowRadius = Location("shadowRadius");
        _locShadowRadiusWorld = Location("shadowRadiusWorld");
        _locShadowDepthRange = Location("shadowDepthRange");
        _locNormalOffset = Location("normalOffset");
        _locOverlay = Location("overlay");
        _locSaturation = Location("saturation");
        _locRecolorFrom = Location("recolorFrom");
        _locRecolorTo = Location("recolorTo");
        // DrawMesh binds material map i to texture slot i and sets the sampler at location MapAlbedo + i.
        _shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Location("shadowMap");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public bool Ok { get; }

    private int Location(string name) => Raylib.GetShaderLocation(_shader, name);

    /// <summary>
    /// Where a mesh without colours of its own (the primitives) reads its vertex colour: raylib
    /// leaves that attribute at a default, which other draws may have changed, so set it to white.
    /// </summary>
    public void WhiteForMeshesWithoutColours()
    {
        int location = _shader.Locs[(int)ShaderLocationIndex.VertexColor];
        if (location < 0) return;
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault(location, &white, (int)ShaderAttributeDataType.Vec4, 4);
    }

    public void UseShadowMap(Texture2D depth) => _material.Maps[(int)MaterialMapIndex.Metalness].Texture = depth;

    public void SetFrame(in LightSetup light)
    {
        SetVec3(_locLightDirection, light.Direction);
        SetVec3(_locLightColor, light.Color);
        SetVec3(_locAmbient, light.Ambient);
        SetVec3(_locRim, light.Rim);
        SetVec3(_locViewPos, light.ViewPosition);
        Raylib.SetShaderValueMatrix(_shader, _locLightViewProj, light.LightViewProj.ToRl());
        int on = light.Shadows ? 1 : 0;
        float radiusUv = light.ShadowRadiusUv, radiusWorld = light.ShadowRadiusWorld, range = MathF.Max(1f, light.ShadowDepthRange), offset = NormalOffset;
        Raylib.SetShaderValue(_shader, _locShadowsEnabled, &on, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locShadowRadius, &radiusUv, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locShadowRadiusWorld, &radiusWorld, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locShadowDepthRange, &range, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locNormalOffset, &offset, ShaderUniformDataType.Float);
        SetLook(Vector4.Zero, 1f, Vector4.Zero, Vector3.One);
    }

    /// <summary>
    /// A colour laid over the lit result (alpha: how much), how much of the colours stay (1: all),
    /// and the hue repainted (alpha 0: none) with the colour it takes.
    /// </summary>
    public void SetLook(Vector4 overlay, float saturation, Vector4 recolorFrom, Vector3 recolorTo)
    {
        SetIfChanged(ref _recolorFrom, recolorFrom, _locRecolorFrom, ShaderUniformDataType.Vec4);
        SetIfChanged(ref _recolorTo, recolorTo, _locRecolorTo, ShaderUniformDataType.Vec3);
        SetIfChanged(ref _overlay, overlay, _locOverlay, ShaderUniformDataType.Vec4);
        SetIfChanged(ref _saturation, saturation, _locSaturation, ShaderUniformDataType.Float);
    }

    // Objects are drawn one after another with mostly the same look: a uniform is sent only when it changes.
    private void SetIfChanged<T>(ref T current, T value, int location, ShaderUniformDataType type) where T : unmanaged, IEquatable<T>
    {
        if (value.Equals(current)) return;
        current = value;
        Raylib.SetShaderValue(_shader, location, &value, type);
    }

    public void Draw(Mesh mesh, RlColor color, in Matrix4x4 world)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        Raylib.DrawMesh(mesh, _material, world.ToRl());
    }

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec3);

    public void Dispose()
    {
        // Hand the material raylib's defaults back, so unloading it frees only its own map array.
        _material.Shader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _material.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadShader(_shader);
    }
}

/// <summary>The depth-only program of the shadow map, plain or skinned on the GPU, with its material.</summary>
internal sealed unsafe class DepthShader : IDisposable
{
    private readonly RlShader _shader;
    private Material _material;

    public DepthShader(bool skinned)
    {
        _shader = Shaders.Load("depth.vs.glsl", "depth.fs.glsl", skinned ? $"#define SKINNED\n#define MAX_BONES {LitShader.MaxBones}" : "");
        Ok = Shaders.IsCustom(_shader);
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _shader;
    }

    public bool Ok { get; }

    public void Draw(Mesh mesh, in Matrix4x4 world) => Raylib.DrawMesh(mesh, _material, world.ToRl());

    public void Dispose()
    {
        _material.Shader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        Raylib.UnloadMaterial(_material);
        Raylib.UnloadShader(_shader);
    }
}

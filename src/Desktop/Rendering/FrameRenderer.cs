using System.Numerics;
using MergeLine.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// Draws one frame from the engine's drawing data: the main camera's 3D view, the world labels,
/// then the UI canvases. Runs as the runtime's Draw step, inside raylib's BeginDrawing/EndDrawing.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private static readonly RlColor NoCameraBackground = new(24, 28, 38, 255);
    private const int MaxReportedErrors = 5;

    private readonly EngineRuntime _rt;
    private readonly FontSet _fonts;
    private readonly TextPainter _text;
    private readonly WorldRenderer _world;
    private readonly LabelRenderer _labels;
    private readonly BillboardRenderer _billboards = new();
    private readonly UiRenderer _ui;
    private readonly RlShader _fxaa;
    private readonly int _locTexel, _locSkyTop, _locSkyHorizon;
    private RenderTexture2D _sceneTarget;
    private int _errors;

    /// <param name="fonts">The faces' glyphs drawn beforehand (<see cref="FontSet.Rasterize"/>); drawn here when null.</param>
    public FrameRenderer(EngineRuntime rt, FontSet.Rasterized? fonts = null)
    {
        _rt = rt;
        _fonts = new FontSet(rt.Content.Root, fonts, rt.Log);
        _text = new TextPainter(_fonts);
        _world = new WorldRenderer(rt.Content.Root, rt.Log.Warning);
        _labels = new LabelRenderer(_text);
        _ui = new UiRenderer(_text);
        if (!_world.LitShaderOk) rt.Log.Warning("The lighting shader did not compile; 3D objects are drawn unlit.");
        else if (!_world.ShadowsAvailable) rt.Log.Warning("The driver gave no depth texture for shadows; drawing without them.");
        if (_world.LitShaderOk && !_world.GpuSkinning) rt.Log.Warning("The skinning shader did not compile; animated models are posed on the CPU.");

        // Hardware multisampling when the driver really gives it; else the 3D view is drawn
        // off screen and smoothed with FXAA (the UI draws its own soft edges either way).
        var renderer = GlInfo.Renderer();
        int? samples = GlInfo.FramebufferSamples();
        bool software = GlInfo.IsSoftware(renderer);
        if (software && samples >= 2) GlInfo.DisableMultisample();
        if (samples >= 2 && !software || samples is null)
        {
            Antialiasing = samples is null ? "multisampling (requested)" : $"{samples}x multisampling";
        }
        else
        {
            _fxaa = Shaders.Load(null, "fxaa.fs.glsl");
            if (Shaders.IsCustom(_fxaa))
            {
                _locTexel = Raylib.GetShaderLocation(_fxaa, "texel");
                _locSkyTop = Raylib.GetShaderLocation(_fxaa, "skyTop");
                _locSkyHorizon = Raylib.GetShaderLocation(_fxaa, "skyHorizon");
                UsesFxaa = true;
                Antialiasing = "FXAA";
            }
            else Antialiasing = "none (the FXAA shader did not compile)";
        }
        rt.Log.Info($"Renderer: {renderer ?? "unknown OpenGL driver"}; window samples: {(samples is { } n ? n.ToString(System.Globalization.CultureInfo.InvariantCulture) : "unknown")}; antialiasing: {Antialiasing}; shadows: {(_world.ShadowsAvailable ? "on" : "off")}; skinning: {(_world.GpuSkinning ? "GPU" : "CPU")}");
    }

    public bool UsesFxaa { get; }
    public string Antialiasing { get; }

    public void Draw()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // A minimised window has nothing to draw into.
        if (w <= 0 || h <= 0) return;
        var registry = _rt.Rendering;
        var camera = registry.MainCamera;
        try
        {
            if (camera is not null)
            {
                var view = new ViewSetup(camera, w, h);
                _world.Prepare(_rt, view);
                if (UsesFxaa && EnsureSceneTarget(w, h))
                {
                    var (top, horizon) = Sky.Gradient(camera.Background);
                    Raylib.BeginTextureMode(_sceneTarget);
                    // Alpha 0 marks the sky for the FXAA pass to paint.
                    Raylib.ClearBackground(horizon.WithAlpha(0f));
                    _world.Draw(_rt, view);
                    Raylib.EndTextureMode();
                    Present(w, h, top, horizon);
                }
                else
                {
                    Sky.Draw(camera.Background, w, h);
                    _world.Draw(_rt, view);
                }
                _billboards.Draw(registry, camera, view);
                _labels.Draw(registry, camera, view);
            }
            else Raylib.ClearBackground(NoCameraBackground);
            _ui.Draw(registry, w, h);
        }
        catch (Exception e)
        {
            // One broken object must not flood the log sixty times a second.
            if (++_errors <= MaxReportedErrors)
                _rt.Log.Exception(e, _errors == MaxReportedErrors ? "drawing (further drawing errors are not logged)" : "drawing");
            Rlgl.DrawRenderBatchActive();
        }
        _text.EndFrame();
    }

    /// <summary>Draws a UI prefab over what is on screen, in the game's look (the pause overlay).</summary>
    public void DrawOverlay(GameObject root)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0) _ui.DrawTree(root, w, h);
    }

    private bool EnsureSceneTarget(int w, int h)
    {
        if (_sceneTarget.Id != 0 && _sceneTarget.Texture.Width == w && _sceneTarget.Texture.Height == h) return true;
        // The old target is released before its successor is loaded. If loading fails, the Id
        // stays 0 and the next frame tries again.
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        _sceneTarget = Raylib.LoadRenderTexture(w, h);
        if (_sceneTarget.Id == 0) return false;
        Raylib.SetTextureFilter(_sceneTarget.Texture, TextureFilter.Bilinear);
        return true;
    }

    // Render textures are stored bottom-up, hence the negative source height.
    private unsafe void Present(int w, int h, RlColor skyTop, RlColor skyHorizon)
    {
        var texel = new Vector2(1f / w, 1f / h);
        Raylib.SetShaderValue(_fxaa, _locTexel, &texel, ShaderUniformDataType.Vec2);
        var top = new Vector3(skyTop.R, skyTop.G, skyTop.B) / 255f;
        var horizon = new Vector3(skyHorizon.R, skyHorizon.G, skyHorizon.B) / 255f;
        Raylib.SetShaderValue(_fxaa, _locSkyTop, &top, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_fxaa, _locSkyHorizon, &horizon, ShaderUniformDataType.Vec3);
        Raylib.BeginShaderMode(_fxaa);
        Raylib.DrawTexturePro(_sceneTarget.Texture, new Rectangle(0, 0, w, -h), new Rectangle(0, 0, w, h), Vector2.Zero, 0f, RlColor.White);
        Raylib.EndShaderMode();
    }

    public void Dispose()
    {
        if (_sceneTarget.Id != 0) Raylib.UnloadRenderTexture(_sceneTarget);
        if (UsesFxaa) Raylib.UnloadShader(_fxaa);
        _world.Dispose();
        // The text painter was built on the fonts, so it goes before them.
        _text.Dispose();
        _fonts.Dispose();
    }
}

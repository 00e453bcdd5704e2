using System.Numerics;
using MergeLine.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using RlShader = Raylib_cs.Shader;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene for the main camera: lit primitives and models with a soft shadow map, then
/// see-through primitives, particles and the sprites that lie in the world, far to near.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private const int ShadowSize = 1536;
    // Shadows are fitted around the casters, but never wider than this many world units.
    private const float MaxShadowExtent = 120f;

    /// <summary>
    /// Below this size on screen (half the model's middle side, in pixels) a model is drawn from its
    /// low-detail twin. Compared side by side at 540x960, where towers and enemies are 12-20 pixels
    /// and platforms 20-26, the twins differ from the full models by single pixels at bevels, while
    /// every triangle costs the software renderer's one vertex thread its share of the frame.
    /// </summary>
    public const float ModelLodBelowPixels = 28f;

    /// <summary>
    /// Stands in when there is no directional light, or when the light's direction is too short or
    /// not finite to normalise.
    /// </summary>
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    private readonly PrimitiveMeshes _meshes = new();
    private readonly PrimitiveMeshes _coarseMeshes = PrimitiveMeshes.Coarse();
    private readonly ModelLibrary _models;
    private readonly LitShader _lit = new(skinned: false);
    private readonly LitShader _litSkinned = new(skinned: true);
    private readonly DepthShader _depth = new(skinned: false);
    private readonly DepthShader _depthSkinned = new(skinned: true);
    private readonly RlShader _particle;
    private RenderTexture2D _shadowTarget;
    private readonly bool _shadowReady;
    // Skinned models are posed in the vertex shader; where its programs do not compile, raylib poses them on the CPU.
    private readonly bool _gpuSkinning;

    private LightSetup _light;

    // What the shadow map last showed: when neither the casters nor the fit moved, it is still right.
    private Caster[] _shadowCasters = new Caster[64];
    /// <summary>
    /// Starts at -1, which no real count equals, so the first comparison reports a change and the
    /// map gets drawn.
    /// </summary>
    private int _shadowCasterCount = -1;
    private Matrix4x4 _shadowViewProj;

    // This frame's models, found once for the shadow pass and the view.
    private ModelItem[] _items = new ModelItem[64];
    private int _itemCount;

    private DepthItem[] _transparent = new DepthItem[64];
    private DepthItem[] _sprites = new DepthItem[64];

    public WorldRenderer(string contentRoot, Action<string> warn)
    {
        _models = new ModelLibrary(contentRoot, warn);
        _particle = Shaders.Load(null, "particle.fs.glsl");
        LitShaderOk = _lit.Ok;
        _gpuSkinning = _litSkinned.Ok && _depthSkinned.Ok;
        _shadowReady = LitShaderOk && _depth.Ok && CreateShadowTarget(out _shadowTarget);
        if (_shadowReady)
        {
            _lit.UseShadowMap(_shadowTarget.Depth);
            _litSkinned.UseShadowMap(_shadowTarget.Depth);
        }
    }

    public bool LitShaderOk { get; }
    public bool ShadowsAvailable => _shadowReady;
    public bool GpuSkinning => _gpuSkinning;

    private static bool CreateShadowTarget(out RenderTexture2D target)
    {
        target = default;
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return false;
        // Passing false asks for a texture instead of a renderbuffer, because the lit shader has
        // to sample the depth later.
        uint depth = Rlgl.LoadTextureDepth(ShadowSize, ShadowSize, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(fbo))
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(depth);
            return false;
        }
        // There is no colour texture, but BeginTextureMode takes its viewport size from this
        // entry, so width and height must still be filled in.
        var size = new Texture2D { Id = 0, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1 };
        target = new RenderTexture2D
        {
            Id = fbo,
            Texture = size,
            Depth = new Texture2D { Id = depth, Width = ShadowSize, Height = ShadowSize, Mipmaps = 1 },
        };
        return true;
    }

    /// <summary>
    /// Picks the light, poses the models and renders the shadow map. Call before the frame's 3D
    /// target is bound: the shadow pass binds a framebuffer of its own.
    /// </summary>
    public void Prepare(EngineRuntime rt, in ViewSetup view)
    {
        var registry = rt.Rendering;
        var light = FindLight(registry);
        var direction = light is null ? DefaultLightDirection : SafeNormalize(light.Direction, DefaultLightDirection);
        var color = light is null ? new Vector3(0.85f) : new Vector3(light.Color.R, light.Color.G, light.Color.B) * MathF.Max(0f, light.Intensity);
        var ambient = light is null ? new Vector3(0.45f, 0.47f, 0.52f) : new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
        var rim = light is null ? new Vector3(0.3f) : new Vector3(light.RimColor.R, light.RimColor.G, light.RimColor.B) * MathF.Max(0f, light.RimIntensity);
        GatherModels(registry);
        var lightViewProj = Matrix4x4.Identity;
        ShadowFit fit = default;
        bool shadows = _shadowReady && light is not null && RenderShadowMap(registry, direction, out lightViewProj, out fit);
        _light = new LightSetup(direction, color, ambient, rim, view.Position, lightViewProj, shadows, fit.RadiusUv, fit.RadiusWorld, fit.DepthRange);
    }

    /// <summary>Draws the scene into the bound target with the state <see cref="Prepare"/> set up.</summary>
    public void Draw(EngineRuntime rt, in ViewSetup view)
    {
        var registry = rt.Rendering;
        _lit.SetFrame(_light);
        if (_gpuSkinning) _litSkinned.SetFrame(_light);

        ViewSetup.Begin(view.View, view.Projection);
        try
        {
            // Solid shapes and models show only their front faces: the back ones are always hidden
            // behind them, and a software renderer pays for every one it rasterises (a quarter of the frame).
            Rlgl.EnableBackfaceCulling();
            DrawMeshes(registry, view);
            // Particles and sprites are flat quads seen from either side.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableBackfaceCulling();
            DrawParticles(rt, view);
            DrawSprites(registry, view);
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            ViewSetup.End();
        }
    }

    private static Light? FindLight(RenderRegistry registry)
    {
        var lights = registry.Lights;
        // The first enabled directional light in registry order wins; further ones are ignored.
        for (int i = 0; i < lights.Count; i++)
            if (lights[i].IsActiveAndEnabled && lights[i].Type == LightType.Directional) return lights[i];
        return null;
    }

    /// <summary>
    /// The length must exceed 0.0001. Summing the components tests all three at once, as a NaN or
    /// infinity in any of them makes the sum non-finite.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v, Vector3 fallback) =>
        v.LengthSquared() > 1e-8f && float.IsFinite(v.X + v.Y + v.Z) ? Vector3.Normalize(v) : fallback;

    private bool RenderShadowMap(RenderRegistry registry, Vector3 direction, out Matrix4x4 lightViewProj, out ShadowFit fit)
    {
        lightViewProj = Matrix4x4.Identity;
        fit = default;
        var up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        var lightView = Matrix4x4.CreateLookAt(Vector3.Zero, direction, up);

        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        float zLo = float.MaxValue, zHi = float.MinValue;
        bool anyCaster = false;
        var renderers = registry.MeshRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            var t = r.Transform;
            Include(Vector3.Transform(t.Position, lightView), BoundingRadius(r, t), CastsShadow(r));
        }
        for (int i = 0; i < _itemCount; i++)
        {
            ref readonly var item = ref _items[i];
            Include(Vector3.Transform(item.Centre, lightView), item.Radius, item.Renderer.CastShadow);
        }
        if (!anyCaster) return false;

        void Include(Vector3 p, float extent, bool casts)
        {
            if (!float.IsFinite(p.X + p.Y + p.Z + extent)) return;
            zLo = MathF.Min(zLo, p.Z - extent);
            zHi = MathF.Max(zHi, p.Z + extent);
            if (!casts) return;
            anyCaster = true;
            lo = Vector3.Min(lo, p - new Vector3(extent));
            hi = Vector3.Max(hi, p + new Vector3(extent));
        }

        // Snap the box to a coarse grid, so objects moving a little do not make the shadow edges crawl.
        const float Snap = 1f;
        float cx = (lo.X + hi.X) * 0.5f, cy = (lo.Y + hi.Y) * 0.5f;
        float halfX = MathF.Min((hi.X - lo.X) * 0.5f, MaxShadowExtent * 0.5f);
        float halfY = MathF.Min((hi.Y - lo.Y) * 0.5f, MaxShadowExtent * 0.5f);
        float left = MathF.Floor((cx - halfX) / Snap) * Snap - Snap, right = MathF.Ceiling((cx + halfX) / Snap) * Snap + Snap;
        float bottom = MathF.Floor((cy - halfY) / Snap) * Snap - Snap, top = MathF.Ceiling((cy + halfY) / Snap) * Snap + Snap;
        float near = -MathF.Ceiling(zHi + 1f), far = -MathF.Floor(zLo - 1f);

        var projection = Matrix4x4.CreateOrthographicOffCenter(left, right, bottom, top, near, far).WithGlDepth();
        lightViewProj = lightView * projection;
        float extentWorld = MathF.Max(right - left, top - bottom);
        // About 6 cm of penumbra, but never finer than the map can show.
        float radiusUv = MathF.Max(0.06f / extentWorld, 1.5f / ShadowSize);
        fit = new ShadowFit(radiusUv, radiusUv * extentWorld, MathF.Max(1f, far - near));
        if (!ShadowCastersChanged(renderers, lightViewProj)) return true;

        Raylib.BeginTextureMode(_shadowTarget);
        try
        {
            Rlgl.ClearScreenBuffers();
            ViewSetup.Begin(lightView, projection);
            // The map keeps the depth nearest the light, which a closed shape's front faces give alone.
            Rlgl.EnableBackfaceCulling();
            // Exactly the casters the redraw check just compared and kept.
            for (int k = 0; k < _shadowCasterCount; k++)
            {
                ref readonly var c = ref _shadowCasters[k];
                if (c.Model is null) _depth.Draw(_coarseMeshes[c.Shape], c.World);
                else DrawPosed(c.Model, c.Clip, c.Frame, c.World, shadow: true, default);
            }
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
            ViewSetup.End();
            Raylib.EndTextureMode();
        }
        return true;
    }

    // One test for the fit and the redraw check (the depth pass draws what the check kept).
    private static bool CastsShadow(MeshRenderer r) => r.CastShadow && r.Color.A >= 0.5f;

    // Compares this frame's casters with the ones the map was drawn from, and remembers them.
    private bool ShadowCastersChanged(RenderList<MeshRenderer> renderers, in Matrix4x4 lightViewProj)
    {
        bool changed = lightViewProj != _shadowViewProj;
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !CastsShadow(r)) continue;
            Remember(new Caster(r.Transform.LocalToWorld, r.Shape, null, -1, 0), ref n, ref changed);
        }
        for (int i = 0; i < _itemCount; i++)
        {
            ref readonly var item = ref _items[i];
            if (!item.Renderer.CastShadow) continue;
            // The low-detail twin is plenty for a map whose edges are blurred wider than its details.
            var model = item.Lod ?? item.Full;
            Remember(new Caster(item.World, default, model, model.ClipIndex(item.Renderer), model.FrameOf(item.Renderer)), ref n, ref changed);
        }
        if (n != _shadowCasterCount) changed = true;
        _shadowCasterCount = n;
        _shadowViewProj = lightViewProj;
        return changed;
    }

    private void Remember(in Caster caster, ref int n, ref bool changed)
    {
        if (n == _shadowCasters.Length) Array.Resize(ref _shadowCasters, n * 2);
        if (!changed && (n >= _shadowCasterCount || !_shadowCasters[n].Equals(caster))) changed = true;
        _shadowCasters[n++] = caster;
    }

    /// <summary>
    /// Radius of a sphere around the scaled shape, half its box's diagonal, so rotation does not
    /// matter. A capsule is taken as two units tall: at scale 1 it gives sqrt(1 + 4 + 1) / 2, about
    /// 1.22, against 0.87 for the other shapes.
    /// </summary>
    private static float BoundingRadius(MeshRenderer r, Engine.Transform t)
    {
        var s = Vector3.Abs(t.LossyScale);
        if (r.Shape == PrimitiveShape.Capsule) s.Y *= 2f;
        return s.Length() * 0.5f;
    }

    private void DrawMeshes(RenderRegistry registry, in ViewSetup view)
    {
        _lit.WhiteForMeshesWithoutColours();
        var renderers = registry.MeshRenderers;
        int transparent = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            if (r.Color.A < 0.999f)
            {
                if (r.Color.A <= 0.001f) continue;
                Push(ref _transparent, ref transparent, new DepthItem(i, view.Depth(r.Transform.Position)));
                continue;
            }
            DrawLit(r, view);
        }
        DrawModels(view);
        if (transparent == 0) return;

        _transparent.AsSpan(0, transparent).Sort(DepthItem.FarFirst);
        Rlgl.DisableDepthMask();
        for (int k = 0; k < transparent; k++) DrawLit(renderers[_transparent[k].Index], view);
        Rlgl.EnableDepthMask();
    }

    private void DrawLit(MeshRenderer r, in ViewSetup view)
    {
        var t = r.Transform;
        bool small = view.PixelsAcross(t.Position, BoundingRadius(r, t)) < PrimitiveMeshes.CoarseBelowPixels;
        _lit.Draw((small ? _coarseMeshes : _meshes)[r.Shape], r.Color.ToRl(), t.LocalToWorld);
    }

    // Every enabled model of an active object with something loadable to draw, posed for this frame.
    private void GatherModels(RenderRegistry registry)
    {
        _itemCount = 0;
        var renderers = registry.ModelRenderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || r.Model is null) continue;
            var full = _models.Get(r.Model);
            if (full is null) continue;
            var lod = r.Lod is null ? null : _models.Get(r.Lod);
            var t = r.Transform;
            var world = r.DrawScale == 1f ? t.LocalToWorld : Matrix4x4.CreateScale(MathF.Max(0f, r.DrawScale)) * t.LocalToWorld;
            var scale = Vector3.Abs(t.LossyScale) * MathF.Max(0f, r.DrawScale);
            float radius = r.Model.BoundsRadius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
            if (_itemCount == _items.Length) Array.Resize(ref _items, _itemCount * 2);
            _items[_itemCount++] = new ModelItem(r, full, lod, world, Vector3.Transform(r.Model.BoundsCentre, world), radius, DetailSize(r.Model, scale));
        }
    }

    // Half the middle one of the box's three sides: for a round model its radius, for a long thin one
    // (the losing line's barrier) the size its details have, which its length says nothing about.
    private static float DetailSize(ModelFile model, Vector3 scale)
    {
        var e = (model.BoundsMax - model.BoundsMin) * scale;
        float mid = MathF.Max(MathF.Min(e.X, e.Y), MathF.Min(MathF.Max(e.X, e.Y), e.Z));
        return mid * 0.5f;
    }

    private void DrawModels(in ViewSetup view)
    {
        for (int i = 0; i < _itemCount; i++)
        {
            ref readonly var item = ref _items[i];
            var r = item.Renderer;
            var model = item.Lod is not null && view.PixelsAcross(item.Centre, item.DetailSize) < ModelLodBelowPixels ? item.Lod : item.Full;
            var tint = r.IsStopped ? r.Tint * r.StoppedTint : r.Tint;
            float flash = r.Flash;
            var from = r.RecolorFrom;
            var to = r.RecolorTo;
            var look = new ModelLook(tint.ToRl(),
                flash > 0f ? new Vector4(r.FlashColor.R, r.FlashColor.G, r.FlashColor.B, Math.Clamp(flash * r.FlashColor.A, 0f, 1f)) : Vector4.Zero,
                r.IsStopped ? Math.Clamp(r.StoppedSaturation, 0f, 1f) : 1f,
                from.A > 0f ? new Vector4(from.R, from.G, from.B, 1f) : Vector4.Zero, new Vector3(to.R, to.G, to.B));
            DrawPosed(model, model.ClipIndex(r), model.FrameOf(r), item.World, shadow: false, look);
        }
        _lit.SetLook(Vector4.Zero, 1f, Vector4.Zero, Vector3.One);
    }

    private void DrawPosed(LoadedModel model, int clip, int frame, in Matrix4x4 world, bool shadow, in ModelLook look)
    {
        bool skinned = model.Clips is not null;
        if (skinned) model.Pose(clip, frame, _gpuSkinning);
        bool onGpu = skinned && _gpuSkinning;
        var lit = onGpu ? _litSkinned : _lit;
        if (!shadow) lit.SetLook(look.Overlay, look.Saturation, look.RecolorFrom, look.RecolorTo);
        var meshes = model.Model.Meshes;
        for (int m = 0; m < model.Model.MeshCount; m++)
        {
            if (shadow) (onGpu ? _depthSkinned : _depth).Draw(meshes[m], world);
            else lit.Draw(meshes[m], look.Tint, world);
        }
    }

    private static void Push(ref DepthItem[] items, ref int count, DepthItem item)
    {
        // Doubles when full, so the 65th item takes the array from 64 to 128. The larger array is
        // kept for later frames.
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count++] = item;
    }

    private void DrawParticles(EngineRuntime rt, in ViewSetup view)
    {
        if (!rt.Particles.AnyAlive) return;
        var systems = rt.Particles.Systems;

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Raylib.BeginShaderMode(_particle);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        var right = view.Right;
        var up = view.Up;
        for (int i = 0; i < systems.Count; i++)
        {
            var system = systems[i];
            if (system.ParticleCount == 0 || !system.IsActiveAndEnabled) continue;
            var particles = system.Particles;
            for (int k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                if (p.Color.A <= 0.004f || !(p.Size > 0f)) continue;
                // The dot fades towards its rim, so the quad is a little larger than the particle.
                float half = p.Size * 0.65f;
                Quad(p.Position, right * half, up * half, p.Color.ToRl(), textured: true);
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.EnableDepthMask();
    }

    /// <summary>
    /// The two vectors are half extents: their directions orient the quad and their lengths size
    /// it, so a quad of width 2 takes a halfRight of length 1.
    /// </summary>
    private static void Quad(Vector3 centre, Vector3 halfRight, Vector3 halfUp, Raylib_cs.Color color, bool textured)
    {
        // Makes room for four vertices, flushing the batch if they would not fit, so a quad is not
        // split across batches.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        var a = centre - halfRight - halfUp;
        var b = centre + halfRight - halfUp;
        var c = centre + halfRight + halfUp;
        var d = centre - halfRight + halfUp;
        // Corners run bottom left, bottom right, top right, top left, with texture V at 1 along
        // the bottom.
        if (textured) Rlgl.TexCoord2f(0, 1);
        Rlgl.Vertex3f(a.X, a.Y, a.Z);
        if (textured) Rlgl.TexCoord2f(1, 1);
        Rlgl.Vertex3f(b.X, b.Y, b.Z);
        if (textured) Rlgl.TexCoord2f(1, 0);
        Rlgl.Vertex3f(c.X, c.Y, c.Z);
        if (textured) Rlgl.TexCoord2f(0, 0);
        Rlgl.Vertex3f(d.X, d.Y, d.Z);
        Rlgl.End();
    }

    private void DrawSprites(RenderRegistry registry, in ViewSetup view)
    {
        var sprites = registry.SpriteRenderers;
        int count = 0;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            // Billboards are drawn flat on the screen over the 3D view (BillboardRenderer).
            if (!s.IsActiveAndEnabled || s.Billboard) continue;
            Push(ref _sprites, ref count, new DepthItem(i, view.Depth(s.Transform.Position)));
        }
        if (count == 0) return;
        _sprites.AsSpan(0, count).Sort(DepthItem.FarFirst);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        for (int k = 0; k < count; k++) DrawSprite(sprites[_sprites[k].Index], view);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    private static void DrawSprite(SpriteRenderer s, in ViewSetup view)
    {
        var t = s.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        float w = s.Size.X * scale.X, h = s.Size.Y * scale.Y;
        if (!(w > 0f && h > 0f) || !float.IsFinite(w + h)) return;

        var right = t.Right;
        var up = t.Up;
        // The fill runs from the left edge as the player sees it.
        if (Vector3.Dot(right, view.Right) < 0f) right = -right;
        // A hair towards the viewer per layer, so fill and frame never fight over depth.
        var toViewer = view.Back * 0.002f;
        var centre = t.Position;

        float fill = s.Fill;
        float innerW = w, innerH = h;
        if (s.BackColor.A > 0f)
        {
            // The background doubles as a frame around the fill.
            Quad(centre, right * (w * 0.5f), up * (h * 0.5f), s.BackColor.ToRl(), textured: false);
            float inset = MathF.Min(h * 0.18f, w * 0.1f);
            innerW -= inset * 2f;
            innerH -= inset * 2f;
        }
        if (fill <= 0f || innerW <= 0f || innerH <= 0f) return;
        float fw = innerW * fill;
        var fillCentre = centre + toViewer + right * (-innerW * 0.5f + fw * 0.5f);
        var color = s.Color.ToRl();
        Quad(fillCentre, right * (fw * 0.5f), up * (innerH * 0.5f), color, textured: false);
        // A lighter band along the top reads as a glossy bar.
        var gloss = fillCentre + toViewer + up * (innerH * 0.25f);
        Quad(gloss, right * (fw * 0.5f), up * (innerH * 0.18f), color.Lighten(0.35f), textured: false);
    }

    public void Dispose()
    {
        if (_shadowReady)
        {
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
        }
        _lit.Dispose();
        _litSkinned.Dispose();
        _depth.Dispose();
        _depthSkinned.Dispose();
        Raylib.UnloadShader(_particle);
        _models.Dispose();
        _meshes.Dispose();
        _coarseMeshes.Dispose();
    }

    /// <summary>The blur disc of the shadow's edge (in map and in world units) and the map's depth span.</summary>
    private readonly record struct ShadowFit(float RadiusUv, float RadiusWorld, float DepthRange);

    /// <summary>One caster of the shadow map as it was drawn: a primitive (no model) or a model at a frame of a clip.</summary>
    private readonly record struct Caster(Matrix4x4 World, PrimitiveShape Shape, LoadedModel? Model, int Clip, int Frame);

    private readonly record struct ModelItem(ModelRenderer Renderer, LoadedModel Full, LoadedModel? Lod, Matrix4x4 World, Vector3 Centre, float Radius, float DetailSize);

    /// <summary>How a model is coloured this frame: its tint, a colour laid over it (a flash), and how much colour stays.</summary>
    private readonly record struct ModelLook(RlColor Tint, Vector4 Overlay, float Saturation, Vector4 RecolorFrom, Vector3 RecolorTo);

    /// <summary>
    /// Index points into the registry list being drawn, so the list must keep its order between
    /// collecting and drawing. Depths 5 and 9 sort as 9, then 5.
    /// </summary>
    private readonly record struct DepthItem(int Index, float Depth)
    {
        // A cached delegate: sorting a span with it allocates nothing.
        public static readonly Comparison<DepthItem> FarFirst = (a, b) => b.Depth.CompareTo(a.Depth);
    }
}

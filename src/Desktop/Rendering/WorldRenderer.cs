/*
 * Renders the registry's meshes, particle systems and sprites in two steps per frame. Prepare
 * picks the light, fits and if needed redraws the shadow map, and leaves its results in fields;
 * Draw sends those fields to the lit shader and then paints between ViewSetup.Begin and End.
 * Prepare has to run first, or Draw would use the previous frame's light and shadow matrix. Within
 * Draw, opaque meshes come first and write the depth that see-through meshes, particles and
 * sprites are tested against. Scratch arrays persist between frames and grow on demand, with a
 * separate count marking how many entries are live.
 */
using System.Numerics;
using MergeLine.Engine;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// Draws the 3D scene for the main camera: lit primitives with a soft shadow map, then
/// see-through primitives, particles and sprites (health bars), far to near.
/// </summary>
internal sealed unsafe class WorldRenderer : IDisposable
{
    private const int ShadowSize = 1536;
    // Shadows are fitted around the casters, but never wider than this many world units.
    private const float MaxShadowExtent = 120f;

    /// <summary>
    /// Stands in when there is no directional light, or when the light's direction is too short or
    /// not finite to normalise.
    /// </summary>
    private static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));

    private readonly PrimitiveMeshes _meshes = new();
    /// <summary>
    /// Used for objects that are small on screen and for the whole shadow pass.
    /// </summary>
    private readonly PrimitiveMeshes _coarseMeshes = PrimitiveMeshes.Coarse();
    private readonly RlShader _lit;
    private readonly RlShader _depth;
    private readonly RlShader _particle;
    /// <summary>
    /// The two materials cannot be readonly: they are structs, and the constructor and Dispose
    /// assign their Shader field.
    /// </summary>
    private Material _litMaterial;
    private Material _depthMaterial;
    private readonly int _locLightDirection, _locLightColor, _locAmbient, _locViewPos, _locLightViewProj;
    private readonly int _locShadowsEnabled, _locShadowRadius, _locShadowRadiusWorld, _locShadowDepthRange, _locNormalOffset;
    /// <summary>
    /// A framebuffer with a depth texture and no colour; it holds real ids only when _shadowReady
    /// is true.
    /// </summary>
    private RenderTexture2D _shadowTarget;
    private readonly bool _shadowReady;

    /// <summary>
    /// Prepare writes these four lines of state and Draw reads them.
    /// </summary>
    private Vector3 _direction, _lightColor, _ambient;
    private Matrix4x4 _lightViewProj;
    private ShadowFit _fit;
    private bool _shadows;

    // What the shadow map last showed: when neither the casters nor the fit moved, it is still right.
    private Matrix4x4[] _shadowCasters = new Matrix4x4[64];
    /// <summary>
    /// Runs parallel to _shadowCasters: entry k of both describes one caster, and entries from
    /// _shadowCasterCount on are leftovers.
    /// </summary>
    private PrimitiveShape[] _shadowShapes = new PrimitiveShape[64];
    /// <summary>
    /// Starts at -1, which no real count equals, so the first comparison reports a change and the
    /// map gets drawn.
    /// </summary>
    private int _shadowCasterCount = -1;
    private Matrix4x4 _shadowViewProj;

    private DepthItem[] _transparent = new DepthItem[64];
    private DepthItem[] _sprites = new DepthItem[64];

    public WorldRenderer()
    {
        _lit = Shaders.Load("lit.vs.glsl", "lit.fs.glsl");
        _depth = Shaders.Load("depth.vs.glsl", "depth.fs.glsl");
        _particle = Shaders.Load(null, "particle.fs.glsl");
        // When compilation fails, raylib hands back its default program, which IsCustom recognises
        // by its id.
        LitShaderOk = Shaders.IsCustom(_lit);

        _locLightDirection = Raylib.GetShaderLocation(_lit, "lightDirection");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambientColor");
        _locViewPos = Raylib.GetShaderLocation(_lit, "viewPos");
        _locLightViewProj = Raylib.GetShaderLocation(_lit, "lightViewProj");
        _locShadowsEnabled = Raylib.GetShaderLocation(_lit, "shadowsEnabled");
        _locShadowRadius = Raylib.GetShaderLocation(_lit, "shadowRadius");
        _locShadowRadiusWorld = Raylib.GetShaderLocation(_lit, "shadowRadiusWorld");
        _locShadowDepthRange = Raylib.GetShaderLocation(_lit, "shadowDepthRange");
        _locNormalOffset = Raylib.GetShaderLocation(_lit, "normalOffset");
        // DrawMesh binds material map i to texture slot i and sets the sampler at location MapAlbedo + i.
        _lit.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(_lit, "shadowMap");

        // Each material gets its own map array from raylib, so setting a colour or texture on one
        // leaves the other alone.
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;

        // The target is created only if both shaders compiled; otherwise the short circuit leaves
        // _shadowTarget at its default and Dispose has no framebuffer to release.
        _shadowReady = LitShaderOk && Shaders.IsCustom(_depth) && CreateShadowTarget(out _shadowTarget);
        // The depth texture travels in the metalness slot, matching the sampler location set above
        // for shadowMap.
        if (_shadowReady)
            _litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = _shadowTarget.Depth;
    }

    public bool LitShaderOk { get; }
    /// <summary>
    /// Settled once in the constructor. Whether the current frame has shadows is decided by
    /// Prepare, which also needs a light and at least one caster.
    /// </summary>
    public bool ShadowsAvailable => _shadowReady;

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
    /// Picks the light and renders the shadow map. Call before the frame's 3D target is bound:
    /// the shadow pass binds a framebuffer of its own.
    /// </summary>
    public void Prepare(EngineRuntime rt)
    {
        var registry = rt.Rendering;
        var light = FindLight(registry);
        _direction = light is null ? DefaultLightDirection : SafeNormalize(light.Direction, DefaultLightDirection);
        // Negative intensity counts as zero. Values above 1 are kept: colour (1, 0.5, 0) at
        // intensity 2 gives (2, 1, 0).
        _lightColor = light is null ? new Vector3(0.85f) : new Vector3(light.Color.R, light.Color.G, light.Color.B) * MathF.Max(0f, light.Intensity);
        _ambient = light is null ? new Vector3(0.45f, 0.47f, 0.52f) : new Vector3(light.Ambient.R, light.Ambient.G, light.Ambient.B);
        // Reset before the test below: if it short-circuits, RenderShadowMap does not run and last
        // frame's matrix and fit would otherwise remain.
        _lightViewProj = Matrix4x4.Identity;
        _fit = default;
        _shadows = _shadowReady && light is not null && RenderShadowMap(registry, _direction, out _lightViewProj, out _fit);
    }

    /// <summary>Draws the scene into the bound target with the state <see cref="Prepare"/> set up.</summary>
    public void Draw(EngineRuntime rt, in ViewSetup view)
    {
        var registry = rt.Rendering;
        SetVec3(_locLightDirection, _direction);
        SetVec3(_locLightColor, _lightColor);
        SetVec3(_locAmbient, _ambient);
        SetVec3(_locViewPos, view.Position);
        Raylib.SetShaderValueMatrix(_lit, _locLightViewProj, _lightViewProj.ToRl());
        int on = _shadows ? 1 : 0;
        // Without shadows the fit is all zeros, so the depth range is held at 1 or more. The
        // values are copied to locals because SetShaderValue takes a pointer.
        float radiusUv = _fit.RadiusUv, radiusWorld = _fit.RadiusWorld, depthRange = MathF.Max(1f, _fit.DepthRange), offset = 0.03f;
        Raylib.SetShaderValue(_lit, _locShadowsEnabled, &on, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, _locShadowRadius, &radiusUv, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locShadowRadiusWorld, &radiusWorld, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locShadowDepthRange, &depthRange, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _locNormalOffset, &offset, ShaderUniformDataType.Float);

        ViewSetup.Begin(view.View, view.Projection);
        try
        {
            // Culling is off for the whole scene: DrawSprite may negate a sprite's right axis,
            // which reverses the quad's winding and would make it vanish.
            Rlgl.DisableBackfaceCulling();
            DrawMeshes(registry, view);
            DrawParticles(rt, view);
            DrawSprites(registry, view);
        }
        finally
        {
            // Queued quads are drawn at this flush, so it comes before the state is restored. The
            // depth mask is turned back on here even after an exception, since clearing a depth
            // buffer has no effect while the mask is off.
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

    private void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, &v, ShaderUniformDataType.Vec3);

    /// <summary>
    /// Fits an orthographic box around the casters in light space and redraws the map if its
    /// content would differ. Returns false when nothing casts, and true both after a redraw and
    /// when the kept map still holds.
    /// </summary>
    private bool RenderShadowMap(RenderRegistry registry, Vector3 direction, out Matrix4x4 lightViewProj, out ShadowFit fit)
    {
        lightViewProj = Matrix4x4.Identity;
        fit = default;
        // CreateLookAt cannot build axes when up is parallel to the view direction, as with a
        // light shining straight down, so Z takes over there.
        var up = MathF.Abs(direction.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        // The light view sits at the world origin and carries only rotation; the box bounds below
        // supply the placement.
        var lightView = Matrix4x4.CreateLookAt(Vector3.Zero, direction, up);

        // Bounds start inverted so the first object replaces them.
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
            var p = Vector3.Transform(t.Position, lightView);
            float extent = BoundingRadius(r, t);
            if (!float.IsFinite(p.X + p.Y + p.Z + extent)) continue;
            // Depth covers every enabled mesh with finite bounds, casting or not, so that
            // receivers lie inside the map's depth range; width and height below follow the
            // casters alone.
            zLo = MathF.Min(zLo, p.Z - extent);
            zHi = MathF.Max(zHi, p.Z + extent);
            if (!CastsShadow(r)) continue;
            anyCaster = true;
            lo = Vector3.Min(lo, p - new Vector3(extent));
            hi = Vector3.Max(hi, p + new Vector3(extent));
        }
        // Leaves before the redraw check, so the remembered casters still describe what the map
        // contains if they return unchanged.
        if (!anyCaster) return false;

        // Snap the box to a coarse grid, so objects moving a little do not make the shadow edges crawl.
        const float Snap = 1f;
        float cx = (lo.X + hi.X) * 0.5f, cy = (lo.Y + hi.Y) * 0.5f;
        float halfX = MathF.Min((hi.X - lo.X) * 0.5f, MaxShadowExtent * 0.5f);
        float halfY = MathF.Min((hi.Y - lo.Y) * 0.5f, MaxShadowExtent * 0.5f);
        // Rounds outwards to whole units and adds one more as margin. Casters from -3.4 to 5.2
        // give left -5 and right 7. The size cap applies before this step: a spread from -100 to
        // 100 is cut to -60 to 60 and ends as -61 to 61.
        float left = MathF.Floor((cx - halfX) / Snap) * Snap - Snap, right = MathF.Ceiling((cx + halfX) / Snap) * Snap + Snap;
        float bottom = MathF.Floor((cy - halfY) / Snap) * Snap - Snap, top = MathF.Ceiling((cy + halfY) / Snap) * Snap + Snap;
        // View space looks down -Z, so the largest Z is nearest the light and the signs flip. With
        // zHi 4.2 and zLo -7.5, near is -6 and far is 9; an orthographic projection accepts a
        // negative near.
        float near = -MathF.Ceiling(zHi + 1f), far = -MathF.Floor(zLo - 1f);

        var projection = Matrix4x4.CreateOrthographicOffCenter(left, right, bottom, top, near, far).WithGlDepth();
        lightViewProj = lightView * projection;
        float extentWorld = MathF.Max(right - left, top - bottom);
        // About 6 cm of penumbra, but never finer than the map can show.
        float radiusUv = MathF.Max(0.06f / extentWorld, 1.5f / ShadowSize);
        // For a box 12 units wide the radius is 0.06 / 12 = 0.005 of the map, or 0.06 world units.
        // At 122 units the floor of 1.5 texels applies, about 0.00098 of the map or 0.12 units.
        fit = new ShadowFit(radiusUv, radiusUv * extentWorld, MathF.Max(1f, far - near));
        // This call also stores the caster list that the loop below draws, so it must come before
        // the pass. On an unchanged map the matrix and fit are already set for the caller.
        if (!ShadowCastersChanged(renderers, lightViewProj)) return true;

        Raylib.BeginTextureMode(_shadowTarget);
        try
        {
            Rlgl.ClearScreenBuffers();
            ViewSetup.Begin(lightView, projection);
            Rlgl.DisableBackfaceCulling();
            // Exactly the casters the redraw check just compared and kept.
            for (int k = 0; k < _shadowCasterCount; k++)
                Raylib.DrawMesh(_coarseMeshes[_shadowShapes[k]], _depthMaterial, _shadowCasters[k].ToRl());
        }
        finally
        {
            Rlgl.EnableBackfaceCulling();
            // Undone in reverse order: the 3D matrices first, then the framebuffer.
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
        // Exact equality is workable because the box is rounded to whole units: a non-caster
        // shifting slightly usually leaves the matrix identical.
        bool changed = lightViewProj != _shadowViewProj;
        int n = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled || !CastsShadow(r)) continue;
            var m = r.Transform.LocalToWorld;
            // Both arrays grow together, so one length check serves for the pair.
            if (n == _shadowCasters.Length)
            {
                Array.Resize(ref _shadowCasters, n * 2);
                Array.Resize(ref _shadowShapes, n * 2);
            }
            // Compares before the entry is overwritten, and does not look past the old count,
            // where entries are stale. Copying continues after a change is found because the
            // shadow pass draws from these arrays. A different renderer order also counts as a
            // change.
            if (!changed && (n >= _shadowCasterCount || _shadowShapes[n] != r.Shape || _shadowCasters[n] != m)) changed = true;
            _shadowCasters[n] = m;
            _shadowShapes[n] = r.Shape;
            n++;
        }
        // Catches casters dropped from the end: if five become four and the first four match, only
        // the count differs.
        if (n != _shadowCasterCount) changed = true;
        _shadowCasterCount = n;
        _shadowViewProj = lightViewProj;
        return changed;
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
        var renderers = registry.MeshRenderers;
        int transparent = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsActiveAndEnabled) continue;
            // Alpha splits meshes three ways: from 0.999 up they are drawn at once, at 0.001 or
            // below they are skipped, and those between wait for the sorted pass.
            if (r.Color.A < 0.999f)
            {
                if (r.Color.A <= 0.001f) continue;
                Push(ref _transparent, ref transparent, new DepthItem(i, view.Depth(r.Transform.Position)));
                continue;
            }
            DrawLit(r, view);
        }
        if (transparent == 0) return;

        // Blending needs the farther surface painted first. Distance is taken at each object's
        // origin, so the order is per object, not per triangle.
        _transparent.AsSpan(0, transparent).Sort(DepthItem.FarFirst);
        // See-through meshes are still hidden by opaque ones through the depth test, but without
        // depth writes they do not cut holes in each other.
        Rlgl.DisableDepthMask();
        for (int k = 0; k < transparent; k++) DrawLit(renderers[_transparent[k].Index], view);
        Rlgl.EnableDepthMask();
    }

    private void DrawLit(MeshRenderer r, in ViewSetup view)
    {
        var t = r.Transform;
        // At or behind the camera PixelsAcross reads as huge, which selects the full mesh.
        bool small = view.PixelsAcross(t.Position, BoundingRadius(r, t)) < PrimitiveMeshes.CoarseBelowPixels;
        // One material is shared by all lit meshes; DrawMesh issues its draw call immediately, so
        // the colour can be replaced for the next one.
        _litMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = r.Color.ToRl();
        Raylib.DrawMesh((small ? _coarseMeshes : _meshes)[r.Shape], _litMaterial, t.LocalToWorld.ToRl());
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
        var systems = rt.Particles.Systems;
        bool any = false;
        // Stops at the first system with particles; with none, the flush and state changes below
        // are avoided.
        for (int i = 0; i < systems.Count && !any; i++) any = systems[i].ParticleCount > 0;
        if (!any) return;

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
            // Particles are drawn in stored order without sorting; with depth writes off they do
            // not block one another.
            for (int k = 0; k < particles.Length; k++)
            {
                ref readonly var p = ref particles[k];
                // Written as a negated comparison so that a NaN size is skipped along with zero
                // and negative ones.
                if (p.Color.A <= 0.004f || !(p.Size > 0f)) continue;
                // The dot fades towards its rim, so the quad is a little larger than the particle.
                float half = p.Size * 0.65f;
                Quad(p.Position, right * half, up * half, p.Color.ToRl(), textured: true);
            }
        }
        // The quads are only queued until now, so they must be flushed before depth writes come
        // back on.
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
            if (!s.IsActiveAndEnabled) continue;
            Push(ref _sprites, ref count, new DepthItem(i, view.Depth(s.Transform.Position)));
        }
        if (count == 0) return;
        // With depth writes off, this order alone decides which of two overlapping sprites ends up
        // on top.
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
        // Mirrored scales are made positive, so a negative scale does not turn the size negative
        // and drop the sprite.
        var scale = Vector3.Abs(t.LossyScale);
        float w = s.Size.X * scale.X, h = s.Size.Y * scale.Y;
        // Rejects zero sizes, NaN and infinity before they can reach the vertices.
        if (!(w > 0f && h > 0f) || !float.IsFinite(w + h)) return;

        Vector3 right, up;
        if (s.Billboard) { right = view.Right; up = view.Up; }
        else
        {
            right = t.Right;
            up = t.Up;
            // The fill runs from the left edge as the player sees it.
            if (Vector3.Dot(right, view.Right) < 0f) right = -right;
        }
        // A hair towards the viewer per layer, so fill and frame never fight over depth.
        var toViewer = view.Back * 0.002f;
        var centre = t.Position;

        float fill = s.Fill;
        float innerW = w, innerH = h;
        if (s.BackColor.A > 0f)
        {
            // The background doubles as a frame around the fill.
            Quad(centre, right * (w * 0.5f), up * (h * 0.5f), s.BackColor.ToRl(), textured: false);
            // A 1 by 0.2 bar gets an inset of min(0.036, 0.1) = 0.036, leaving an inner area of
            // 0.928 by 0.128.
            float inset = MathF.Min(h * 0.18f, w * 0.1f);
            innerW -= inset * 2f;
            innerH -= inset * 2f;
        }
        // An empty bar stops here with its background already drawn, so the frame stays visible.
        if (fill <= 0f || innerW <= 0f || innerH <= 0f) return;
        float fw = innerW * fill;
        // Keeps the left edge fixed as the fill changes. With inner width 0.928 and fill 0.25, the
        // fill is 0.232 wide and its centre lies at -0.464 + 0.116 = -0.348, so it starts at
        // -0.464.
        var fillCentre = centre + toViewer + right * (-innerW * 0.5f + fw * 0.5f);
        var color = s.Color.ToRl();
        Quad(fillCentre, right * (fw * 0.5f), up * (innerH * 0.5f), color, textured: false);
        // A lighter band along the top reads as a glossy bar.
        var gloss = fillCentre + toViewer + up * (innerH * 0.25f);
        // The band covers 7% to 43% of the inner height above the centre, which stays below the
        // top edge at 50%.
        Quad(gloss, right * (fw * 0.5f), up * (innerH * 0.18f), color.Lighten(0.35f), textured: false);
    }

    public void Dispose()
    {
        if (_shadowReady)
        {
            Rlgl.UnloadFramebuffer(_shadowTarget.Id);
            Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
        }
        // Hand the materials raylib's defaults back, so unloading them frees only their own map arrays.
        var defaultShader = new RlShader { Id = Rlgl.GetShaderIdDefault(), Locs = Rlgl.GetShaderLocsDefault() };
        _litMaterial.Shader = defaultShader;
        // The depth texture was released above and does not belong to the material, so it is
        // detached before UnloadMaterial frees the textures it finds.
        _litMaterial.Maps[(int)MaterialMapIndex.Metalness].Texture = default;
        _depthMaterial.Shader = defaultShader;
        Raylib.UnloadMaterial(_litMaterial);
        Raylib.UnloadMaterial(_depthMaterial);
        // Shaders go after the materials that referred to them. raylib's UnloadShader skips its
        // default program, which is what a failed compile leaves here.
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_particle);
        _meshes.Dispose();
        _coarseMeshes.Dispose();
    }

    /// <summary>The blur disc of the shadow's edge (in map and in world units) and the map's depth span.</summary>
    private readonly record struct ShadowFit(float RadiusUv, float RadiusWorld, float DepthRange);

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

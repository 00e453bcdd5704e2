using System.Numerics;
using System.Runtime.CompilerServices;
using MergeLine.Engine;
using EImage = MergeLine.Engine.Image;

namespace MergeLine.Desktop.Rendering;

/// <summary>
/// A fingerprint of everything a frame would draw: the camera, the lights, every renderer's place,
/// colour and pose, the labels, the health bars, live particles and each UI graphic's rectangle,
/// colour, fill and text. Two frames with the same fingerprint look the same, so the window can
/// leave a still picture on screen instead of drawing it again (a laptop's battery pays for every
/// software-rendered frame). Reading it costs microseconds; drawing costs milliseconds.
/// </summary>
internal static class FrameSignature
{
    public static ulong Of(EngineRuntime rt, int width, int height)
    {
        var h = new Hasher();
        h.Add(width);
        h.Add(height);
        var registry = rt.Rendering;
        var camera = registry.MainCamera;
        if (camera is not null)
        {
            h.Add(camera.Transform.LocalToWorld);
            h.Add(camera.FieldOfView);
            h.Add(camera.Background);
        }
        else h.Add(-1);

        var lights = registry.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled) continue;
            h.Add(l.Transform.LocalToWorld);
            h.Add(l.Color);
            h.Add(l.Intensity);
            h.Add(l.Ambient);
            h.Add(l.RimColor);
            h.Add(l.RimIntensity);
        }

        var meshes = registry.MeshRenderers;
        for (int i = 0; i < meshes.Count; i++)
        {
            var r = meshes[i];
            if (!r.IsActiveAndEnabled) continue;
            h.Add(r.Transform.LocalToWorld);
            h.Add(r.Color);
            h.Add((int)r.Shape);
        }

        var models = registry.ModelRenderers;
        for (int i = 0; i < models.Count; i++)
        {
            var r = models[i];
            if (!r.IsActiveAndEnabled) continue;
            h.Add(r.Transform.LocalToWorld);
            h.Add(RuntimeHelpers.GetHashCode(r.Model));
            h.Add(r.Tint);
            h.Add(r.RecolorFrom);
            h.Add(r.RecolorTo);
            h.Add(r.DrawScale);
            h.Add(r.Flash);
            h.Add(r.IsStopped ? 1 : 0);
            // Only a skinned model shows its clip; a rigid one looks the same all through its idle state.
            if (r.Model?.IsSkinned == true)
            {
                h.Add(r.Clip);
                h.Add(r.ClipProgress);
            }
        }

        var sprites = registry.SpriteRenderers;
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            if (!s.IsActiveAndEnabled) continue;
            h.Add(s.Transform.LocalToWorld);
            h.Add(s.Color);
            h.Add(s.BackColor);
            h.Add(s.Fill);
            h.Add(s.Size.X);
            h.Add(s.Size.Y);
        }

        var labels = registry.WorldLabels;
        for (int i = 0; i < labels.Count; i++)
        {
            var l = labels[i];
            if (!l.IsActiveAndEnabled) continue;
            h.Add(l.WorldPosition);
            h.Add(l.Text);
            h.Add(l.Size);
            h.Add(l.Color);
            h.Add(l.OutlineColor);
        }

        // Particles move every frame they live; a frame with any is never the same as the last.
        if (rt.Particles.AnyAlive) return Hasher.Unique();

        var canvases = registry.CanvasesInDrawOrder();
        for (int c = 0; c < canvases.Count; c++)
        {
            var graphics = canvases[c].CollectGraphics();
            for (int i = 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (!g.IsActiveAndEnabled) continue;
                var rect = g.GetScreenRect();
                h.Add(rect.X);
                h.Add(rect.Y);
                h.Add(rect.Width);
                h.Add(rect.Height);
                h.Add(g.DrawColor);
                if (g is EImage image)
                {
                    h.Add(image.FillAmount);
                    h.Add(RuntimeHelpers.GetHashCode(image.Icon));
                    h.Add(image.CornerRadius);
                    h.Add(image.OutlineColor);
                    h.Add(image.OutlineWidth);
                    // The outline takes the tint of a button above the image, which DrawColor does not see.
                    h.Add(UiRenderer.TintOf(image));
                }
                else if (g is Text text)
                {
                    h.Add(text.Value);
                    h.Add(text.FontSize);
                    h.Add((int)text.Alignment);
                    h.Add(text.Bold ? 1 : 0);
                    h.Add(text.OutlineColor);
                }
            }
        }
        return h.Value;
    }

    // FNV-1a over 32-bit words: stable, allocation-free, and plenty for telling two frames apart.
    private struct Hasher()
    {
        private ulong _h = 14695981039346656037UL;
        private static ulong _unique;

        public readonly ulong Value => _h;

        // A value no earlier frame had, for frames that must be drawn.
        public static ulong Unique() => ++_unique | 1UL << 63;

        public void Add(int v)
        {
            _h ^= (uint)v;
            _h *= 1099511628211UL;
        }

        public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

        public void Add(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }

        public void Add(in Matrix4x4 m)
        {
            Add(m.M11); Add(m.M12); Add(m.M13);
            Add(m.M21); Add(m.M22); Add(m.M23);
            Add(m.M31); Add(m.M32); Add(m.M33);
            Add(m.M41); Add(m.M42); Add(m.M43);
        }

        public void Add(Engine.Color c)
        {
            Add(c.R);
            Add(c.G);
            Add(c.B);
            Add(c.A);
        }

        public void Add(string? s)
        {
            if (s is null) { Add(-1); return; }
            Add(s.Length);
            foreach (char ch in s) Add(ch);
        }
    }
}

using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// The root of a screen-space UI tree. Layout is written in reference pixels
/// (<see cref="ReferenceResolution"/>) and scaled to the real screen: the factor blends the width
/// ratio and the height ratio in log space by <see cref="MatchWidthOrHeight"/> (0 = width, 1 = height).
/// A canvas covers the whole screen, nested or not, except that with <see cref="MaxAspect"/> set a
/// screen wider than that keeps the canvas to a centred column of it (a portrait layout in a
/// landscape window); higher <see cref="SortOrder"/> draws on top.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(540, 960);
    public float MatchWidthOrHeight = 0.5f;
    public int SortOrder;
    /// <summary>Widest width over height the canvas takes; 0 takes the whole screen.</summary>
    public float MaxAspect;

    private readonly RenderList<Graphic> _graphics = new(64);
    private RenderRegistry? _registry;

    /// <summary>Screen pixels per reference pixel.</summary>
    public float ScaleFactor => ComputeScaleFactor(ScreenRect.Size, ReferenceResolution, MatchWidthOrHeight);

    public Vector2 ScreenSize
    {
        get
        {
            var rt = GameObject?.Runtime ?? EngineRuntime.Current;
            return rt is null ? ReferenceResolution : new Vector2(rt.ScreenWidth, rt.ScreenHeight);
        }
    }

    public RectF ScreenRect
    {
        get
        {
            var size = ScreenSize;
            return Column(size, MaxAspect);
        }
    }

    /// <summary>The part of a screen a canvas covers: all of it, or a centred column no wider than <paramref name="maxAspect"/> times its height.</summary>
    public static RectF Column(Vector2 screen, float maxAspect)
    {
        if (!(maxAspect > 0f) || !float.IsFinite(maxAspect) || screen.X <= screen.Y * maxAspect)
            return new RectF(0, 0, screen.X, screen.Y);
        float width = screen.Y * maxAspect;
        return new RectF(MathF.Round((screen.X - width) * 0.5f), 0, MathF.Round(width), screen.Y);
    }

    public static float ComputeScaleFactor(Vector2 screen, Vector2 reference, float matchWidthOrHeight)
    {
        if (!(screen.X > 0f && screen.Y > 0f && reference.X > 0f && reference.Y > 0f)) return 1f;
        float match = float.IsNaN(matchWidthOrHeight) ? 0.5f : MathX.Clamp01(matchWidthOrHeight);
        float logWidth = MathF.Log2(screen.X / reference.X);
        float logHeight = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, MathX.Lerp(logWidth, logHeight, match));
    }

    /// <summary>
    /// The enabled graphics of active objects under this canvas in drawing order (parents before
    /// children, siblings in order; later is on top). Graphics under a nested canvas belong to that
    /// canvas. The list is refilled on each call and reused, so read it before calling again.
    /// </summary>
    public RenderList<Graphic> CollectGraphics()
    {
        _graphics.Clear();
        if (IsActiveAndEnabled) Collect(GameObject, isRoot: true);
        return _graphics;
    }

    private void Collect(GameObject go, bool isRoot)
    {
        if (!go.ActiveSelf) return;
        if (!isRoot)
        {
            var nested = go.GetComponent<Canvas>();
            if (nested is not null && nested.Enabled) return;
        }
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic g && g.Enabled && !g.IsDestroyed) _graphics.Append(g);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, isRoot: false);
    }

    internal override void EngineEnable()
    {
        _registry = GameObject.Runtime?.Rendering;
        _registry?.Canvases.Add(this);
    }

    internal override void EngineDisable()
    {
        _registry?.Canvases.Remove(this);
        _registry = null;
    }
}

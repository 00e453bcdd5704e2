using System.Numerics;

namespace MergeLine.Engine;

/// <summary>
/// A perspective camera at its object's transform, looking along the transform's forward (+Z)
/// with the transform's up. Screen points are pixels from the top-left corner, y down.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1000f;
    public Color Background = new(0.5f, 0.7f, 0.9f);

    private RenderRegistry? _registry;

    /// <summary>The first enabled camera on an active object tagged "MainCamera", or null.</summary>
    public static Camera? Main => EngineRuntime.Current?.Rendering.MainCamera;

    /// <summary>Width over height of the run's screen.</summary>
    public float Aspect => ScreenSize.X / ScreenSize.Y;

    /// <summary>The run's screen size in pixels.</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var rt = GameObject?.Runtime ?? EngineRuntime.Current;
            return rt is null ? new Vector2(540, 960) : new Vector2(rt.ScreenWidth, rt.ScreenHeight);
        }
    }

    // Content may hold nonsense (a zero near plane, a 200 degree view); draw and pick with the
    // nearest sane values instead of throwing every frame.
    public float EffectiveFieldOfView => float.IsFinite(FieldOfView) ? Math.Clamp(FieldOfView, 0.01f, 179f) : 60f;
    public float EffectiveNear => float.IsFinite(Near) ? Math.Max(Near, 1e-4f) : 0.3f;
    public float EffectiveFar => float.IsFinite(Far) ? Math.Max(Far, EffectiveNear * 1.001f + 1e-3f) : 1000f;

    /// <summary>Right-handed look-at from the transform: CreateLookAt(position, position + forward, up).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var pos = t.Position;
            return Matrix4x4.CreateLookAt(pos, pos + t.Forward, t.Up);
        }
    }

    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        if (!(aspect > 0f) || !float.IsFinite(aspect)) aspect = 1f;
        return Matrix4x4.CreatePerspectiveFieldOfView(EffectiveFieldOfView * MathX.Deg2Rad, aspect, EffectiveNear, EffectiveFar);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(screen, ScreenSize);

    /// <summary>The ray from the near plane through a screen point, for a screen of the given size.</summary>
    public Ray ScreenPointToRay(Vector2 screen, Vector2 screenSize)
    {
        var pos = Basis(out var right, out var up, out var forward);
        var d = ViewDirection(screen, screenSize, right, up, forward);
        return new Ray(pos + d * EffectiveNear, d);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ScreenToWorldPoint(screen, ScreenSize);

    /// <summary>The world point under a screen point (x, y in pixels) that lies <c>screen.Z</c> units in front of the camera along its forward axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen, Vector2 screenSize)
    {
        var pos = Basis(out var right, out var up, out var forward);
        return pos + ViewDirection(new Vector2(screen.X, screen.Y), screenSize, right, up, forward) * screen.Z;
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, ScreenSize);

    /// <summary>Pixels (x, y) of a world point, and in z its depth in front of the camera (negative behind it).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, Vector2 screenSize)
    {
        var pos = Basis(out var right, out var up, out var forward);
        var rel = world - pos;
        float depth = Vector3.Dot(rel, forward);
        // A point in the camera's own plane has no screen position; nudge it so the result stays finite.
        float div = MathF.Abs(depth) < 1e-6f ? (depth < 0f ? -1e-6f : 1e-6f) : depth;
        float tanHalf = MathF.Tan(EffectiveFieldOfView * MathX.Deg2Rad * 0.5f);
        float aspect = SafeAspect(screenSize);
        float ndcX = Vector3.Dot(rel, right) / (div * tanHalf * aspect);
        float ndcY = Vector3.Dot(rel, up) / (div * tanHalf);
        return new Vector3((ndcX + 1f) * 0.5f * screenSize.X, (1f - ndcY) * 0.5f * screenSize.Y, depth);
    }

    // The camera's axes as CreateLookAt sees them: screen right is forward x up.
    private Vector3 Basis(out Vector3 right, out Vector3 up, out Vector3 forward)
    {
        var t = Transform;
        forward = t.Forward;
        right = Vector3.Normalize(Vector3.Cross(forward, t.Up));
        up = Vector3.Cross(right, forward);
        return t.Position;
    }

    // Direction through a screen point, scaled so that its forward component is exactly 1.
    private Vector3 ViewDirection(Vector2 screen, Vector2 screenSize, Vector3 right, Vector3 up, Vector3 forward)
    {
        float w = screenSize.X > 0f ? screenSize.X : 1f;
        float h = screenSize.Y > 0f ? screenSize.Y : 1f;
        float ndcX = 2f * screen.X / w - 1f;
        float ndcY = 1f - 2f * screen.Y / h;
        float tanHalf = MathF.Tan(EffectiveFieldOfView * MathX.Deg2Rad * 0.5f);
        return forward + right * (ndcX * tanHalf * SafeAspect(screenSize)) + up * (ndcY * tanHalf);
    }

    private static float SafeAspect(Vector2 size) => size.X > 0f && size.Y > 0f ? size.X / size.Y : 1f;

    internal override void EngineEnable()
    {
        _registry = GameObject.Runtime?.Rendering;
        _registry?.Cameras.Add(this);
    }

    internal override void EngineDisable()
    {
        _registry?.Cameras.Remove(this);
        _registry = null;
    }
}

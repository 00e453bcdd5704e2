using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// Moves the main camera, keeping its angle, so that the release point with its gate, every
/// platform with a tall tower on it and the losing line are seen whole in the free part of the
/// screen: inside the UI's canvas, clear of the showing screen's bars and side columns. A new
/// framing (another screen, a hint coming or going) is eased into, never while a tower is held or
/// the pointer is down, so the field never moves under a finger; a new window size is cut to.
/// </summary>
public sealed class FieldFraming : SceneScript
{
    /// <summary>Room left around the field, in reference pixels of the UI.</summary>
    public float Margin = 10f;
    /// <summary>Height of the tallest tower above its platform.</summary>
    public float TowerHeight = 2.4f;
    /// <summary>
    /// The box around the release point that must show: half its width (the road and the gate),
    /// its height (the boss, the gate's top) and how far the gate stands behind the point.
    /// </summary>
    public float SpawnHalfWidth = 3.2f;
    public float SpawnHeight = 2.6f;
    public float SpawnDepth;
    /// <summary>Half the length and half the width of the losing line, which is drawn on the ground (height 0).</summary>
    public float LineHalfWidth = 5.3f;
    public float LineHalfDepth = 0.2f;
    /// <summary>How long a move to a new framing takes, in seconds of real time; 0 cuts to it at once.</summary>
    public float GlideSeconds = 0.3f;

    // Each screen's bars, gathered once: the UI root and its screens last for the whole run.
    private readonly List<HudEdge> _menuEdges = new(), _gameEdges = new();
    private UI? _edgesOf;
    private readonly List<Vector3> _points = new();
    private Transform? _line;
    private bool _placed;
    private Vector2 _placedFor;

    // The glide under way: from where, to where, and how far along (0 to 1).
    private Vector3 _from, _to;
    private float _along = 1f;

    // The last solve and what it was solved from: the answer does not depend on where the camera
    // stands, so a frame with the same points, area and view reuses it.
    private readonly List<Vector3> _solvedPoints = new();
    private RectF _solvedArea;
    private Quaternion _solvedRotation;
    private Vector2 _solvedScreen;
    private float _solvedFov, _solvedNear;
    private Vector3? _solved;
    private bool _hasSolved;

    /// <summary>The screen rectangle the field is fitted into, in pixels (after the last frame).</summary>
    public RectF FreeArea { get; private set; }

    /// <summary>True while the camera is on its way to a new framing.</summary>
    public bool Gliding => _along < 1f;

    /// <summary>Where the camera is going: its place once the glide under way has ended.</summary>
    public Vector3 Destination => _placed ? _to : Transform.Position;

    protected override void Start()
    {
        _line = GameObject.FindFirstObjectByType<LoseActor>(includeInactive: true)?.Transform;
        Frame();
    }

    protected override void LateUpdate()
    {
        if (_placed && (Input.GetPointer() || TowerHeld())) return;
        Frame();
    }

    private static bool TowerHeld()
    {
        var world = ServiceRegistry.Get<World>();
        return world is not null && !world.IsDestroyed && world.GetFilter<Filter<TowerRef, SelectTower>>().Count > 0;
    }

    private void Frame()
    {
        var camera = GetComponent<Camera>();
        var ui = ServiceRegistry.Get<UI>();
        if (camera is null || ui is null) return;
        if (!TryFreeArea(ui, out var area)) return;
        FreeArea = area;
        CollectPoints();
        if (_points.Count == 0) return;
        var target = SolveOnce(camera, area);
        if (target is not { } to) return;

        // The first framing and a new window size are cut to: there is no picture to move from.
        var screen = camera.ScreenSize;
        if (!_placed || screen != _placedFor || !(GlideSeconds > 0f))
        {
            _placed = true;
            _placedFor = screen;
            _from = _to = to;
            _along = 1f;
            Transform.Position = to;
            return;
        }
        if (Vector3.DistanceSquared(to, _to) > 1e-6f)
        {
            _from = Transform.Position;
            _to = to;
            _along = 0f;
        }
        if (_along >= 1f) return;
        _along = MathF.Min(1f, _along + Time.UnscaledDeltaTime / GlideSeconds);
        Transform.Position = Vector3.Lerp(_from, _to, Ease(_along));
    }

    // Eased in and out: the field starts and stops moving gently.
    private static float Ease(float t) => t < 0.5f ? 4f * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 3) * 0.5f;

    private Vector3? SolveOnce(Camera camera, RectF area)
    {
        var rotation = camera.Transform.Rotation;
        var screen = camera.ScreenSize;
        float fov = camera.EffectiveFieldOfView, near = camera.EffectiveNear;
        if (_hasSolved && area == _solvedArea && rotation == _solvedRotation && screen == _solvedScreen
            && fov == _solvedFov && near == _solvedNear && SamePoints()) return _solved;
        _solved = Solve(camera, area, _points);
        _solvedArea = area;
        _solvedRotation = rotation;
        _solvedScreen = screen;
        _solvedFov = fov;
        _solvedNear = near;
        _solvedPoints.Clear();
        _solvedPoints.AddRange(_points);
        _hasSolved = true;
        return _solved;
    }

    private bool SamePoints()
    {
        if (_solvedPoints.Count != _points.Count) return false;
        for (int i = 0; i < _points.Count; i++)
            if (_points[i] != _solvedPoints[i]) return false;
        return true;
    }

    // The showing screen's bars; without a menu or game screen up (win, lose) the last framing stays.
    private bool TryFreeArea(UI ui, out RectF area)
    {
        area = default;
        if (!ReferenceEquals(ui, _edgesOf))
        {
            _edgesOf = ui;
            _menuEdges.Clear();
            _gameEdges.Clear();
            ui.MenuScreen.GameObject.GetComponentsInChildren(_menuEdges, includeInactive: true);
            ui.GameScreen.GameObject.GetComponentsInChildren(_gameEdges, includeInactive: true);
        }
        var edges = ui.GameScreen.GameObject.ActiveInHierarchy ? _gameEdges
            : ui.MenuScreen.GameObject.ActiveInHierarchy ? _menuEdges : null;
        if (edges is null) return false;
        var canvas = ui.GetComponent<Canvas>();
        var size = GetComponent<Camera>()!.ScreenSize;
        var column = canvas?.ScreenRect ?? new RectF(0, 0, size.X, size.Y);
        float margin = Margin * (canvas?.ScaleFactor ?? 1f);
        float top = column.Y, bottom = column.Bottom, left = column.X, right = column.Right;
        for (int i = 0; i < edges.Count; i++)
        {
            var edge = edges[i];
            if (edge.IsDestroyed || !edge.GameObject.ActiveInHierarchy) continue;
            var rect = edge.GetComponent<RectTransform>()?.GetScreenRect();
            if (rect is not { } r) continue;
            switch (edge.Side)
            {
                case HudSide.Top: top = MathF.Max(top, r.Bottom); break;
                case HudSide.Bottom: bottom = MathF.Min(bottom, r.Y); break;
                case HudSide.Left: left = MathF.Max(left, r.Right); break;
                case HudSide.Right: right = MathF.Min(right, r.X); break;
            }
        }
        area = RectF.FromMinMax(new Vector2(left + margin, top + margin), new Vector2(right - margin, bottom - margin));
        return area.Width > 1f && area.Height > 1f;
    }

    private void CollectPoints()
    {
        _points.Clear();
        var scene = ServiceRegistry.Get<SceneData>();
        if (scene is null) return;
        if (scene.StartTouch is { IsDestroyed: false } start)
        {
            var s = start.Position;
            for (int side = -1; side <= 1; side += 2)
            {
                _points.Add(s + new Vector3(side * SpawnHalfWidth, 0, 0));
                _points.Add(s + new Vector3(side * SpawnHalfWidth, SpawnHeight, 0));
                if (SpawnDepth > 0f) _points.Add(s + new Vector3(side * SpawnHalfWidth, SpawnHeight, SpawnDepth));
            }
        }
        for (int i = 0; i < scene.Platforms.Count; i++)
        {
            var platform = scene.Platforms[i];
            if (platform is null || platform.IsDestroyed) continue;
            var t = platform.Transform;
            var p = t.Position;
            float r = MathF.Max(MathF.Abs(t.LossyScale.X), MathF.Abs(t.LossyScale.Z)) * 0.5f;
            _points.Add(p + new Vector3(-r, 0, -r));
            _points.Add(p + new Vector3(r, 0, -r));
            _points.Add(p + new Vector3(0, TowerHeight, r));
            _points.Add(p + new Vector3(-r, TowerHeight, 0));
            _points.Add(p + new Vector3(r, TowerHeight, 0));
        }
        if (_line is { IsDestroyed: false } line)
        {
            var l = line.Position;
            for (int side = -1; side <= 1; side += 2)
            {
                _points.Add(new Vector3(l.X + side * LineHalfWidth, 0, l.Z - LineHalfDepth));
                _points.Add(new Vector3(l.X + side * LineHalfWidth, 0, l.Z + LineHalfDepth));
            }
        }
    }

    /// <summary>
    /// The camera position, at the camera's own angle, closest to the field that still shows every
    /// point inside the area; centred along the axis that has room to spare. Null when none exists.
    /// </summary>
    public static Vector3? Solve(Camera camera, RectF area, IReadOnlyList<Vector3> points)
    {
        var t = camera.Transform;
        var forward = t.Forward;
        var right = Vector3.Normalize(Vector3.Cross(forward, t.Up));
        var up = Vector3.Cross(right, forward);
        var screen = camera.ScreenSize;
        float f = screen.Y * 0.5f / MathF.Tan(camera.EffectiveFieldOfView * MathX.Deg2Rad * 0.5f);
        float cx = screen.X * 0.5f, cy = screen.Y * 0.5f;
        // Offsets of the area's edges from the screen centre, over the focal length.
        float left = (area.X - cx) / f, rightEdge = (area.Right - cx) / f;
        float topEdge = (cy - area.Y) / f, bottomEdge = (area.Bottom - cy) / f;

        float nearest = float.PositiveInfinity;
        // Index loops: an enumerator over the interface would be allocated on every probe.
        for (int i = 0; i < points.Count; i++) nearest = MathF.Min(nearest, Vector3.Dot(points[i], forward));
        float near = camera.EffectiveNear + 0.5f;

        // Feasible camera depths form one interval reaching back to infinity; find its near end.
        bool Fits(float depth, out float x, out float y)
        {
            float xLo = float.NegativeInfinity, xHi = float.PositiveInfinity;
            float yLo = float.NegativeInfinity, yHi = float.PositiveInfinity;
            for (int i = 0; i < points.Count; i++)
            {
                var p = points[i];
                float d = Vector3.Dot(p, forward) - depth;
                float a = Vector3.Dot(p, right), b = Vector3.Dot(p, up);
                xLo = MathF.Max(xLo, a - rightEdge * d);
                xHi = MathF.Min(xHi, a - left * d);
                yLo = MathF.Max(yLo, b - topEdge * d);
                yHi = MathF.Min(yHi, b + bottomEdge * d);
            }
            x = (xLo + xHi) * 0.5f;
            y = (yLo + yHi) * 0.5f;
            return xLo <= xHi && yLo <= yHi;
        }

        float far = nearest - 2000f, close = nearest - near;
        if (!Fits(far, out _, out _)) return null;
        if (Fits(close, out float cxp, out float cyp)) return right * cxp + up * cyp + forward * close;
        for (int i = 0; i < 60; i++)
        {
            float mid = (far + close) * 0.5f;
            // Neighbouring floats: the halves cannot shrink any more (about 30 steps, not 60).
            if (mid == far || mid == close) break;
            if (Fits(mid, out _, out _)) far = mid; else close = mid;
        }
        Fits(far, out float px, out float py);
        return right * px + up * py + forward * far;
    }
}

using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// The merge's pop: the tower a merge makes swells past its size and settles back, a punch that
/// reads at a glance (the merge's sparks and sound play beside it). It only sets the models' drawing
/// scale, so colliders, positions and every record stay as the rules leave them.
/// </summary>
public sealed class MergePop : SceneScript
{
    public float Seconds = 0.4f;
    /// <summary>How big the tower swells at the top of the punch, as a factor of its size.</summary>
    public float Peak = 1.35f;
    /// <summary>Where in the pop the peak is, 0..1: a quick swell and a longer, springy settle.</summary>
    public float PeakAt = 0.3f;

    private readonly HashSet<Tower> _seen = new();
    private readonly List<Tower> _now = new();
    private readonly List<Tower> _new = new();
    private readonly List<ModelRenderer> _models = new();
    private readonly List<Pop> _pops = new();
    private World? _world;

    /// <summary>The towers popping this frame.</summary>
    public int Popping => _pops.Count;

    protected override void LateUpdate()
    {
        var world = ServiceRegistry.Get<World>();
        if (world is null || world.IsDestroyed) return;
        _now.Clear();
        _new.Clear();
        foreach (var row in world.GetFilter<Filter<TowerRef>>().Rows())
        {
            var tower = row.Get1().value;
            if (tower is null || tower.IsDestroyed) continue;
            _now.Add(tower);
            if (!_seen.Contains(tower)) _new.Add(tower);
        }

        // A merge takes two towers and leaves one new one; a purchase adds one, a new level many.
        bool sameLevel = ReferenceEquals(world, _world);
        if (sameLevel && _new.Count == 1 && _now.Count == _seen.Count - 1) Start(_new[0]);
        _world = world;
        _seen.Clear();
        foreach (var t in _now) _seen.Add(t);

        float dt = Time.UnscaledDeltaTime;
        for (int i = _pops.Count - 1; i >= 0; i--)
        {
            var pop = _pops[i];
            pop.Elapsed += dt;
            bool done = pop.Elapsed >= Seconds || pop.Tower.IsDestroyed;
            float scale = done ? 1f : ScaleAt(pop.Elapsed / Seconds);
            foreach (var m in pop.Models)
                if (!m.IsDestroyed) m.DrawScale = scale;
            if (done) _pops.RemoveAt(i);
            else _pops[i] = pop;
        }
    }

    private void Start(Tower tower)
    {
        if (Seconds <= 0f) return;
        _models.Clear();
        tower.GameObject.GetComponentsInChildren(_models);
        _pops.Add(new Pop(tower, _models.ToArray()));
    }

    /// <summary>The drawing scale at <paramref name="t"/> (0..1) of the pop: up to the peak, then a damped spring back to 1.</summary>
    public float ScaleAt(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        float peakAt = Math.Clamp(PeakAt, 0.05f, 0.95f);
        if (t < peakAt)
        {
            float u = t / peakAt;
            return 1f + (Peak - 1f) * MathF.Sin(u * MathF.PI / 2f);
        }
        float v = (t - peakAt) / (1f - peakAt);
        return 1f + (Peak - 1f) * MathF.Cos(v * MathF.PI * 1.5f) * (1f - v) * (1f - v);
    }

    private record struct Pop(Tower Tower, ModelRenderer[] Models)
    {
        public float Elapsed;
    }
}

using MergeLine.Ecs;
using MergeLine.Engine;
using MergeLine.Scripts;

namespace MergeLine.Autoplay;

/// <summary>
/// Notices a run that has stopped going anywhere: no state change, no level or wave passed, no
/// gold or diamonds moved, no enemy hurt, killed, released or nearer the line, no tower placed
/// or merged for a whole minute of game time. Broken content (a wave that cannot end, an enemy
/// walking away) does that; a real game never does.
/// </summary>
public sealed class StallWatch
{
    public const float Limit = 60f;

    private Snapshot _last;
    // Looked up again only once destroyed (its scene unloaded): a scene walk every frame cost the
    // autoplayer more than a frame of the game it plays.
    private LoseActor? _line;
    private float _closest = float.PositiveInfinity;
    private float _since = -1;

    /// <summary>How far the nearest enemy was from the losing line at the last check (infinite without a line or enemies).</summary>
    public float Nearest { get; private set; } = float.PositiveInfinity;

    /// <summary>Why the run is stuck, once it has been for <see cref="Limit"/> seconds of game time; else null.</summary>
    public string? Check(float gameTime)
    {
        var now = Take(out float nearest);
        Nearest = nearest;
        // Enemies walking towards the line are progress, even while nothing else changes; walking on
        // past it (the loss never handled) is not.
        bool closer = nearest < _closest - 0.01f && nearest > -1f;
        if (_since < 0 || !now.Equals(_last) || closer)
        {
            _last = now;
            _closest = nearest;
            _since = gameTime;
            return null;
        }
        if (gameTime - _since < Limit) return null;
        return now.State is null
            ? $"no level started in {Limit:0} seconds of game time"
            : $"nothing happened for {Limit:0} seconds of game time (level {now.Level + 1}, wave {now.Wave + 1}, state {now.State}, {now.Enemies} enemies on the field)";
    }

    private readonly record struct Snapshot(GameState? State, int Level, int Wave, int Coins, int Diamonds, int Enemies, float Health, int Towers, int TowerTiers, string Scene);

    private Snapshot Take(out float nearest)
    {
        nearest = float.PositiveInfinity;
        var runtime = ServiceRegistry.Get<RuntimeData>();
        var box = ServiceRegistry.Get<BoxSave>();
        var world = ServiceRegistry.Get<World>();
        int enemies = 0, towers = 0, tiers = 0;
        float health = 0;
        if (world is not null && !world.IsDestroyed)
        {
            if (_line is not { IsDestroyed: false }) _line = GameObject.FindFirstObjectByType<LoseActor>(includeInactive: true);
            var line = _line;
            var filter = world.GetFilter<Filter<EnemyRef, Health>>();
            for (int i = 0; i < filter.Count; i++)
            {
                enemies++;
                health += filter.Get2(i).value;
                if (line is not null) nearest = Math.Min(nearest, filter.Get1(i).value.Transform.Position.Z - line.Transform.Position.Z);
            }
            var placed = world.GetFilter<Filter<TowerRef>>();
            for (int i = 0; i < placed.Count; i++)
            {
                towers++;
                tiers += placed.Get1(i).value.TowerData?.Id ?? 0;
            }
        }
        return new Snapshot(runtime?.GameState, Progress.CurrentLevel, box?.Data.LevelWave ?? 0, box?.Data.Coins ?? 0, box?.Data.Diamonds ?? 0,
            enemies, health, towers, tiers, SceneManager.ActiveSceneName);
    }
}

using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The grow-in of a card or banner: from a start size to full size, passing it a little and settling back.</summary>
internal static class CardPop
{
    public static float ScaleAt(float t, float popSeconds, float startScale)
    {
        if (!(popSeconds > 0f) || t >= popSeconds) return 1f;
        float u = t / popSeconds;
        // An ease-out with a small overshoot ("back" easing).
        const float back = 1.70158f;
        float eased = 1f + (back + 1f) * MathF.Pow(u - 1f, 3) + back * MathF.Pow(u - 1f, 2);
        return startScale + (1f - startScale) * eased;
    }
}

/// <summary>
/// What a counter gained while watched: the sum of its rises, so that spending (a purchase
/// during a wave) does not hide what was earned. The first value seen is the start.
/// </summary>
internal struct Gains
{
    private int _last;
    private bool _started;

    public int Total { get; private set; }

    public void Restart(int value)
    {
        _last = value;
        _started = true;
        Total = 0;
    }

    public void Watch(int value)
    {
        if (!_started) Restart(value);
        if (value > _last) Total = Balance.Add(Total, value - _last);
        _last = value;
    }
}

/// <summary>The level's records that the cards read, when a level is loaded and its world alive.</summary>
internal readonly record struct LevelRecords(World World, RuntimeData Runtime, BoxSave Box, SceneData Scene)
{
    public static bool TryGet(out LevelRecords records)
    {
        var world = ServiceRegistry.Get<World>();
        var runtime = ServiceRegistry.Get<RuntimeData>();
        var box = ServiceRegistry.Get<BoxSave>();
        var scene = ServiceRegistry.Get<SceneData>();
        bool alive = world is { IsDestroyed: false } && runtime is not null && box is not null && scene is not null;
        records = alive ? new LevelRecords(world!, runtime!, box!, scene!) : default;
        return alive;
    }
}

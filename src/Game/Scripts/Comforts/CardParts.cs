using System.Numerics;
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

/// <summary>A card or banner shown for a while: it pops in, and goes when its time is up or it is no longer wanted.</summary>
internal struct CardShow
{
    private bool _shown;
    private float _for;

    public void Show(GameObject panel, Transform card, float startScale)
    {
        _shown = true;
        _for = 0f;
        card.LocalScale = new Vector3(startScale, startScale, 1f);
        panel.SetActive(true);
    }

    public void Hide(GameObject panel)
    {
        _shown = false;
        if (panel.ActiveSelf) panel.SetActive(false);
    }

    /// <summary>One frame of the card: its pop, or its end. True while it still shows.</summary>
    public bool Tick(GameObject panel, Transform card, float seconds, float popSeconds, float startScale, bool wanted)
    {
        if (!_shown) return false;
        _for += Time.UnscaledDeltaTime;
        if (!wanted || _for >= seconds)
        {
            Hide(panel);
            return false;
        }
        float s = CardPop.ScaleAt(_for, popSeconds, startScale);
        card.LocalScale = new Vector3(s, s, 1f);
        return true;
    }
}

/// <summary>A card's text that is a format with one number as {0}, the format read from the text the first time.</summary>
internal static class CardText
{
    public static void Fill(Text? text, ref string? format, int value)
    {
        if (text is null) return;
        format ??= text.Value;
        text.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, value);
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

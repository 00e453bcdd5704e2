using MergeLine.Engine;

namespace MergeLine.Desktop.Showcase;

/// <summary>
/// Sets a sprite's "_Fill" from content, so the showcase scene shows a health bar part-way full
/// (the fill is runtime state that content cannot write directly).
/// </summary>
public sealed class ShowcaseBar : SceneScript
{
    public SpriteRenderer? Target;
    public float Fill = 0.5f;

    private readonly MaterialPropertyBlock _block = new();

    protected override void Start()
    {
        var target = Target ?? GetComponent<SpriteRenderer>();
        if (target is null) return;
        _block.SetFloat(target.FillProperty, Fill);
        target.SetPropertyBlock(_block);
    }
}

namespace MergeLine.Engine;

/// <summary>
/// Draws a 3D model from the content folder under the object's transform, lit like the
/// primitives, its vertex colours times <see cref="Tint"/>. A skinned model plays the clip named
/// by its <see cref="Animator"/>'s current state, at the same point of it; while that animator (or
/// <see cref="StopWith"/>) is disabled the model keeps its pose and takes the stopped look. When
/// the fill of <see cref="FlashOn"/> falls (a health bar taking a hit) the model flashes.
/// Everything here is drawing only: nothing the game's rules read changes.
/// </summary>
public sealed class ModelRenderer : Component
{
    public ModelFile? Model;

    /// <summary>A version with fewer triangles for where the model is small on screen, and for its shadow.</summary>
    public ModelFile? Lod;

    public Color Tint = Color.White;
    public bool CastShadow = true;

    /// <summary>
    /// Repaints the parts of the model whose colour has the hue of <see cref="RecolorFrom"/> in
    /// <see cref="RecolorTo"/>, keeping their shading (a level's palette on the art's scenery);
    /// other parts (a trunk, flowers) keep theirs. Off while RecolorFrom's alpha is 0.
    /// </summary>
    public Color RecolorFrom = Color.Clear;
    public Color RecolorTo = Color.White;

    /// <summary>A scale about the object's origin that only drawing applies (a merge's pop): colliders and rules never see it.</summary>
    public float DrawScale = 1f;

    /// <summary>Whose current state names the clip to play; none for a model that does not move by itself.</summary>
    public Animator? Animator;

    /// <summary>Another animator whose disabling stops the model too.</summary>
    public Animator? StopWith;

    /// <summary>Multiplies the colours while the model is stopped.</summary>
    public Color StoppedTint = Color.White;

    /// <summary>How much colour is left while stopped: 1 all of it, 0 grey.</summary>
    public float StoppedSaturation = 1f;

    /// <summary>A sprite whose fill falling starts a flash.</summary>
    public SpriteRenderer? FlashOn;
    public Color FlashColor = Color.White;
    public float FlashSeconds;

    private RenderRegistry? _registry;
    private float _lastFill = 1f;
    private float _flashLeft;

    /// <summary>The clip the model shows: the animator's state when it moved last; empty for none.</summary>
    public string Clip { get; private set; } = "";

    /// <summary>How far through <see cref="Clip"/> the pose is, 0..1 (wrapped for looping states).</summary>
    public float ClipProgress { get; private set; }

    /// <summary>True while its animator or <see cref="StopWith"/> is disabled: the pose holds and the stopped look shows.</summary>
    public bool IsStopped { get; private set; }

    /// <summary>How strongly the flash shows, from 1 at a hit to 0 after <see cref="FlashSeconds"/>.</summary>
    public float Flash => FlashSeconds > 0f ? _flashLeft / FlashSeconds : 0f;

    /// <summary>Follows the animators and the flash's sprite; the engine calls it once a frame after the animators moved.</summary>
    internal void Advance(float dt)
    {
        var animator = Animator;
        bool stopped = animator is not null && (!animator.Enabled || StopWith is { Enabled: false });
        IsStopped = stopped;
        if (animator is not null && !stopped)
        {
            Clip = animator.CurrentStateName;
            ClipProgress = animator.CurrentClipProgress;
        }

        if (_flashLeft > 0f) _flashLeft = MathF.Max(0f, _flashLeft - MathF.Max(0f, dt));
        if (FlashOn is { } sprite)
        {
            float fill = sprite.Fill;
            if (fill < _lastFill && FlashSeconds > 0f) _flashLeft = FlashSeconds;
            _lastFill = fill;
        }
    }

    internal override void EngineEnable()
    {
        _lastFill = FlashOn?.Fill ?? 1f;
        _registry = GameObject.Runtime?.Rendering;
        _registry?.ModelRenderers.Add(this);
    }

    internal override void EngineDisable()
    {
        _registry?.ModelRenderers.Remove(this);
        _registry = null;
    }
}

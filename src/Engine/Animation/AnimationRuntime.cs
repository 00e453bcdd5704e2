namespace MergeLine.Engine;

/// <summary>Advances every enabled animator once per frame, after LateUpdate.</summary>
public sealed class AnimationRuntime
{
    private readonly EngineRuntime _rt;
    private readonly SlotList<Animator> _animators = new(64);

    internal AnimationRuntime(EngineRuntime rt) => _rt = rt;

    internal void Add(Animator animator) => _animators.Add(animator);

    internal void Remove(Animator animator) => _animators.Remove(animator);

    internal void Advance(float dt)
    {
        // Animators do not call game code, so the list cannot change while this walks it.
        var list = _animators;
        for (int i = 0; i < list.Count; i++)
        {
            var animator = list[i];
            try { animator.Tick(dt); }
            catch (Exception ex) { _rt.Log.Exception(ex, $"in the Animator on '{animator.GameObject.Transform.GetPath()}'"); }
        }
    }
}

using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// Shakes the camera as the towers are knocked over: a short, fading tremble across the screen
/// when the level is lost. Presentation only, and it draws on no random numbers, so the rules'
/// sequence stays the same with or without it. The camera's own place (set by the framing) is
/// kept: each frame's offset is taken off before the next is put on.
/// </summary>
public sealed class LossShake : SceneScript
{
    public float Seconds = 0.7f;
    /// <summary>How far the camera swings at first, in world units.</summary>
    public float Distance = 0.45f;
    /// <summary>Swings a second, sideways; the vertical swing runs a little slower so the path never repeats as a line.</summary>
    public float Frequency = 17f;

    private GameState _state;
    private float _left;
    private float _along;
    private Vector3 _applied, _leftAt;

    public bool Shaking => _left > 0f;

    protected override void LateUpdate()
    {
        var state = ServiceRegistry.Get<RuntimeData>()?.GameState ?? GameState.Before;
        if (state == GameState.Lose && _state != GameState.Lose && Seconds > 0f)
        {
            _left = Seconds;
            _along = 0f;
        }
        _state = state;

        // Where the camera would be without the shake: if something else placed it since, that place.
        var home = Transform.Position == _leftAt ? _leftAt - _applied : Transform.Position;
        if (_left <= 0f)
        {
            if (_applied != Vector3.Zero) Transform.Position = home;
            _applied = Vector3.Zero;
            _leftAt = Transform.Position;
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        _left = MathF.Max(0f, _left - dt);
        _along += dt;
        float fade = _left / Seconds;
        fade *= fade;
        float x = MathF.Sin(MathF.Tau * Frequency * _along);
        float y = MathF.Sin(MathF.Tau * Frequency * 0.77f * _along + 1.3f);
        _applied = Distance * fade * (Transform.Right * x + Transform.Up * y * 0.6f);
        Transform.Position = home + _applied;
        _leftAt = Transform.Position;
    }
}

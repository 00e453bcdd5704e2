namespace MergeLine.Engine;

/// <summary>
/// Plays a clip through the run's audio device. Nothing is heard while muted (its own Mute or the
/// sound switch), nor from a disabled source or a hidden object.
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;

    /// <summary>0 to 1.</summary>
    public float Volume = 1f;

    /// <summary>Plays the clip whenever the source is enabled on an active object.</summary>
    public bool PlayOnAwake;
    public bool Mute;

    private double _endsAt = double.NegativeInfinity;
    private bool _warnedNoClip;

    /// <summary>True for the clip's length of game time after Play or PlayOneShot (also when muted).</summary>
    public bool IsPlaying => Runtime is { } rt && rt.Time.GameTime < _endsAt;

    private EngineRuntime? Runtime => GameObject?.Runtime ?? EngineRuntime.Current;

    public void Play()
    {
        if (Clip is null)
        {
            if (!_warnedNoClip)
            {
                _warnedNoClip = true;
                Runtime?.Log.Warning($"AudioSource on '{GameObject.Transform.GetPath()}' has no clip to play");
            }
            return;
        }
        Emit(Clip, Volume);
    }

    /// <summary>Plays another clip over whatever is playing, at Volume x volumeScale.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        Emit(clip, Volume * volumeScale);
    }

    internal override void EngineEnable()
    {
        if (PlayOnAwake && Clip is not null) Play();
    }

    private void Emit(AudioClip clip, float volume)
    {
        // Like a hidden particle effect, a disabled source or one on a hidden object stays silent.
        var rt = Runtime;
        if (rt is null || GameObject.IsTemplate || !IsActiveAndEnabled) return;
        _endsAt = Math.Max(_endsAt, rt.Time.GameTime + clip.Length);
        if (Mute || SoundSettings.IsMuted(rt)) return;
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        // The player's master and effects volumes apply to every effect.
        volume = SoundSettings.EffectLevel(rt, volume);
        rt.Audio.Play(clip, volume);
    }
}

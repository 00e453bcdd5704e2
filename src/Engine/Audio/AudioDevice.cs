namespace MergeLine.Engine;

/// <summary>
/// Where sounds go. The desktop backend plays them; a run without one drops them, and the test
/// host's device records them.
/// </summary>
public interface IAudioDevice : IDisposable
{
    void Play(AudioClip clip, float volume);
}

/// <summary>Plays nothing and keeps nothing: a headless run or a window without sound may go on for hours.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public void Play(AudioClip clip, float volume) { }

    public void Dispose() { }
}

/// <summary>Records every play, for tests to look at.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<(AudioClip clip, float volume)> _played = new();
    public IReadOnlyList<(AudioClip clip, float volume)> Played => _played;
    public void Play(AudioClip clip, float volume) => _played.Add((clip, volume));

    /// <summary>Forgets the plays recorded so far (a test's second half).</summary>
    public void Clear() => _played.Clear();

    public void Dispose() { }
}

namespace MergeLine.Engine;

/// <summary>Where sounds go. The desktop backend plays them; the headless device records them.</summary>
public interface IAudioDevice : IDisposable
{
    void Play(AudioClip clip, float volume);
}

/// <summary>Records every play, for tests and headless runs.</summary>
public sealed class HeadlessAudioDevice : IAudioDevice
{
    private readonly List<(AudioClip clip, float volume)> _played = new();
    public IReadOnlyList<(AudioClip clip, float volume)> Played => _played;
    public void Play(AudioClip clip, float volume) => _played.Add((clip, volume));

    /// <summary>Forgets the plays recorded so far (long headless runs, or a test's second half).</summary>
    public void Clear() => _played.Clear();

    public void Dispose() { }
}

/*
 * Exercises AudioSource inside a headless runtime whose Audio.Played list holds a clip and volume
 * pair for each play that got through. xUnit builds the class anew for each case, so the
 * constructor and Dispose give every case its own content folder, host and empty record. Source()
 * supplies a ready component, the tests trigger it, and then they compare Played with IsPlaying,
 * which can disagree: a muted source plays nothing yet counts as playing.
 */
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Audio;

public class AudioSourceTests : IDisposable
{
    private readonly ScratchContent _content = new();
    private readonly HeadlessHost _host;
    private readonly AudioClip _shot;
    private readonly AudioClip _coin;

    public AudioSourceTests()
    {
        _content.Write("scenes/Empty.scene.json", """{ "objects": [] }""");
        _content.Write("sounds/shot.tone.json", """{ "wave": "sine", "frequency": 600, "duration": 0.5 }""");
        _content.Write("sounds/coin.tone.json", """{ "wave": "sine", "frequency": 1200, "duration": 0.1 }""");
        // Frames of 0.1 s make the 0.5 s shot last five frames, which the step counts in the
        // IsPlaying test depend on.
        _host = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root, FrameTime = 0.1f });
        _host.LoadScene("Empty");
        _shot = _host.Runtime.Content.LoadClip("sounds/shot");
        _coin = _host.Runtime.Content.LoadClip("sounds/coin");
    }

    public void Dispose()
    {
        // The host goes first, because it was built on the folder that the next line disposes.
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// PlayOnAwake is left alone, so a source from here is silent until a test calls Play.
    /// </summary>
    private AudioSource Source(float volume = 1f)
    {
        var source = new GameObject("Tower").AddComponent<AudioSource>();
        source.Clip = _shot;
        source.Volume = volume;
        return source;
    }

    /// <summary>
    /// A scale of 1 selects Play with the shot clip, any other scale PlayOneShot with the coin,
    /// whose volumes multiply: 0.8 * 0.5 = 0.4. A volume of -1 becomes 0 and is still recorded as a
    /// play.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.8f, 1f, 0.8f)]
    [InlineData(0.8f, 0.5f, 0.4f)]
    [InlineData(1.5f, 1f, 1f)]   // volumes beyond the range are held to it
    [InlineData(-1f, 1f, 0f)]
    public void PlaysAreRecordedWithTheirVolume(float volume, float oneShotScale, float expected)
    {
        var source = Source(volume);
        if (oneShotScale == 1f) source.Play();
        else source.PlayOneShot(_coin, oneShotScale);
        var (clip, played) = Assert.Single(_host.Audio.Played);
        Assert.Same(oneShotScale == 1f ? _shot : _coin, clip);
        Assert.Equal(expected, played, 5);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void MutedSourcesPlayNothing(bool sourceMute, bool switchMute)
    {
        var source = Source();
        source.Mute = sourceMute;
        SoundSettings.Muted = switchMute;
        source.Play();
        source.PlayOneShot(_coin);
        Assert.Empty(_host.Audio.Played);
        // Muting drops the output but not the playing state, so code waiting for a sound to end
        // behaves the same with sound off.
        Assert.True(source.IsPlaying);

        source.Mute = false;
        SoundSettings.Muted = false;
        // Exactly one entry afterwards also shows that the plays made while muted are not
        // delivered late.
        source.Play();
        Assert.Single(_host.Audio.Played);
    }

    /// <summary>
    /// Unlike muting, a disabled component or inactive object never starts playing, so IsPlaying
    /// stays false as well.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisabledOrHiddenSourcePlaysNothing(bool byComponent)
    {
        var source = Source();
        if (byComponent) source.Enabled = false;
        else source.GameObject.SetActive(false);
        source.Play();
        source.PlayOneShot(_coin);
        Assert.Empty(_host.Audio.Played);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void SoundSwitchBelongsToOneRun()
    {
        SoundSettings.Muted = true;
        Source().Play();
        Assert.Empty(_host.Audio.Played);

        // Creating the second host makes it the current one: the object made below plays into
        // next.Audio, unmuted, although the first run was muted.
        using var next = new HeadlessHost(new RuntimeOptions { ContentRoot = _content.Root });
        next.LoadScene("Empty");
        var source = new GameObject("Tower").AddComponent<AudioSource>();
        source.Clip = next.Runtime.Content.LoadClip("sounds/shot");
        source.Play();
        Assert.Single(next.Audio.Played);
        Assert.True(SoundSettings.IsMuted(_host.Runtime));
    }

    [Fact]
    public void IsPlayingLastsTheClipLengthInGameTime()
    {
        var source = Source();
        Assert.False(source.IsPlaying);
        source.Play();
        // Four frames are 0.4 s, short of the clip's 0.5 s; two more make 0.6 s, past it.
        _host.Step(4);
        Assert.True(source.IsPlaying);
        _host.Step(2);
        Assert.False(source.IsPlaying);

        // Paused game time holds the sound "playing".
        source.Play();
        Time.TimeScale = 0f;
        _host.Step(20);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void SourceWithoutClipWarnsOnce()
    {
        var source = Source();
        source.Clip = null;
        source.Play();
        source.Play();
        Assert.Empty(_host.Audio.Played);
        Assert.Single(_host.Log.Entries, e => e.level == LogLevel.Warning && e.text.Contains("no clip"));
    }

    [Fact]
    public void PlayOnAwakeSoundsWhenTheObjectIsShownAndCopiesKeepTheirClip()
    {
        _content.Write("prefabs/Coin.prefab.json", """
            { "name": "Coin", "components": [ { "$type": "AudioSource", "Clip": { "$clip": "sounds/coin" }, "Volume": 0.6, "PlayOnAwake": true } ] }
            """);
        // Loading only builds the template, which must stay silent; the copy made from it sounds
        // at once, and again each time it is reactivated.
        var template = _host.Runtime.Content.LoadPrefab("prefabs/Coin");
        Assert.Empty(_host.Audio.Played);
        var coin = GameObject.Instantiate(template);
        Assert.Equal((_coin, 0.6f), Assert.Single(_host.Audio.Played));
        coin.SetActive(false);
        coin.SetActive(true);
        Assert.Equal(2, _host.Audio.Played.Count);
    }
}

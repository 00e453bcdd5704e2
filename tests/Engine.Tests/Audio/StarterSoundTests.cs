using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Audio;

/// <summary>The game's own tone files: they load, and stay short and gentle.</summary>
public class StarterSoundTests
{
    /// <summary>
    /// The first six names must stay the shots in rising order, because HeavierTowersSoundLonger
    /// takes them by position.
    /// </summary>
    private static readonly string[] Names =
    {
        "shot_1", "shot_2", "shot_3", "shot_4", "shot_5", "shot_6", "hit", "enemy_die", "boss_die", "merge",
        "buy", "coin", "diamond", "wave_start", "wave_clear", "lose", "click",
    };

    public static TheoryData<string> All => new(Names);

    // The test build names the source tree's content folder, wherever the build output goes.
    private static string SoundsFolder() => Path.Combine(ContentLocator.Find(), "sounds");

    public static TheoryData<string> EveryTone => new(Directory.EnumerateFiles(ContentLocator.Find(), "*" + AudioClip.ToneExt, SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(ContentLocator.Find(), f)).Order(StringComparer.Ordinal));

    // A tone is rendered when first played; its length is known before, and must be the rendered one's.
    [Theory]
    [MemberData(nameof(EveryTone))]
    public void AToneKnowsItsLengthBeforeItIsRendered(string file)
    {
        var clip = AudioClip.LoadTone(Path.Combine(ContentLocator.Find(), file), file);
        float promised = clip.Length;
        Assert.Equal(promised * clip.SampleRate, clip.Samples.Length, 0.01);
        Assert.Equal(promised, clip.Length);
    }

    [Theory]
    [MemberData(nameof(All))]
    public void StarterSoundIsShortAndSoft(string name)
    {
        var clip = AudioClip.LoadTone(Path.Combine(SoundsFolder(), name + AudioClip.ToneExt), "sounds/" + name);
        float peak = clip.Samples.Max(MathF.Abs);
        Assert.InRange(clip.Length, 0.03f, 2.5f);
        // The lower bound catches a tone that is nearly silent.
        Assert.InRange(peak, 0.1f, 0.9f);
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.02f && MathF.Abs(clip.Samples[^1]) < 0.02f, "no click at either end");
    }

    [Fact]
    public void HeavierTowersSoundLonger()
    {
        var lengths = Names.Take(6)
            .Select(n => AudioClip.LoadTone(Path.Combine(SoundsFolder(), n + AudioClip.ToneExt), n).Length)
            .ToArray();
        // Sorting must change nothing; equal neighbours pass too.
        Assert.Equal(lengths.Order(), lengths);
    }
}

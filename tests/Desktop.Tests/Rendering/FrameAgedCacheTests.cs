using MergeLine.Desktop.Rendering;

namespace MergeLine.Desktop.Tests;

/// <summary>
/// The cache that keeps baked text textures: what is drawn stays, what is no longer drawn (a
/// changed text, an old size after a resize) is released, and nothing in use this frame goes.
/// </summary>
public sealed class FrameAgedCacheTests
{
    [Fact]
    public void AValueLeftUnusedForTheKeptFramesIsReleasedOnceWhileOneUsedEveryFrameStays()
    {
        var released = new List<string>();
        using var cache = new FrameAgedCache<string, string>(keepFrames: 3, capacity: 10, released.Add);
        cache.Add("Gold 10", "tex A");
        cache.Add("Wave 1/4", "tex B");
        cache.EndFrame();

        // The gold counter changed: its old text is no longer drawn, the wave text still is.
        for (int frame = 0; frame < 2; frame++)
        {
            Assert.True(cache.TryGet("Wave 1/4", out _));
            cache.EndFrame();
        }
        Assert.Empty(released);
        Assert.True(cache.TryGet("Wave 1/4", out var wave));
        cache.EndFrame();

        Assert.Equal(["tex A"], released);
        Assert.Equal("tex B", wave);
        Assert.False(cache.TryGet("Gold 10", out _));
        for (int frame = 0; frame < 10; frame++) cache.EndFrame();
        Assert.Equal(["tex A", "tex B"], released);
        Assert.Equal(0, cache.Count);
    }

    [Fact]
    public void AFullCacheDropsWhatThisFrameHasNotUsedAndKeepsWhatItHas()
    {
        var released = new List<string>();
        using var cache = new FrameAgedCache<string, string>(keepFrames: 100, capacity: 3, released.Add);
        cache.Add("a", "old a");
        cache.Add("b", "old b");
        cache.EndFrame();
        Assert.True(cache.TryGet("b", out _));
        cache.Add("c", "new c");
        cache.Add("d", "new d");

        Assert.Equal(["old a"], released);
        Assert.True(cache.TryGet("b", out _) && cache.TryGet("c", out _) && cache.TryGet("d", out _));
    }

    [Fact]
    public void ReplacingAValueReleasesTheOldOneAndDisposingReleasesTheRest()
    {
        var released = new List<string>();
        var cache = new FrameAgedCache<string, string>(keepFrames: 5, capacity: 10, released.Add);
        cache.Add("PLAY", "first");
        cache.Add("PLAY", "second");
        Assert.Equal(["first"], released);
        Assert.True(cache.TryGet("PLAY", out var value));
        Assert.Equal("second", value);

        cache.Dispose();
        Assert.Equal(["first", "second"], released);
    }
}

/*
 * Pins how shader property names become ids, how a MaterialPropertyBlock stores floats under them,
 * and how a SpriteRenderer takes its fill from such a block. Blocks pass by copy in both
 * directions: SetPropertyBlock copies the values into the renderer, and GetPropertyBlock
 * overwrites the caller's block with them. The renderer then works out Fill from the property
 * named by FillProperty, limited to 0..1, with 1 when no value is there.
 */
using System.Numerics;
using MergeLine.Engine;

namespace MergeLine.Engine.Tests.Rendering;

public class PropertyBlockTests
{
    private static readonly int FillId = Shader.PropertyToID("_Fill");

    private static SpriteRenderer Bar(string name) => new GameObject(name).AddComponent<SpriteRenderer>();

    [Fact]
    public void PropertyIdsAreStableAcrossRuns()
    {
        // Pinned: a per-process hash (string.GetHashCode) would change between runs.
        Assert.Equal(-1797642685, Shader.PropertyToID("_Fill"));
        // Ids are repeatable and case-sensitive, and PropertyName can turn a known id back into
        // its name.
        Assert.Equal(Shader.PropertyToID("_Color"), Shader.PropertyToID("_Color"));
        Assert.NotEqual(Shader.PropertyToID("_Fill"), Shader.PropertyToID("_fill"));
        Assert.Equal("_Fill", Shader.PropertyName(FillId));
    }

    [Fact]
    public void OneSharedBlockIsCopiedIntoEachRendererNotShared()
    {
        using var run = new Run();
        var a = Bar("A");
        var b = Bar("B");
        var block = new MaterialPropertyBlock();

        block.SetFloat(FillId, 0.5f);
        a.SetPropertyBlock(block);
        block.SetFloat(FillId, 0.25f);
        b.SetPropertyBlock(block);
        // Written by name and read back by id below, so both overloads must reach the same entry.
        // Had a renderer kept a reference to the block, its fill would now read 0.9.
        block.SetFloat("_Fill", 0.9f);

        Assert.Equal(0.5f, a.Fill);
        Assert.Equal(0.25f, b.Fill);
        Assert.Equal(0.9f, block.GetFloat(FillId));

        block.Clear();
        Assert.True(block.IsEmpty);
        Assert.Equal(0.5f, a.Fill);
        // The second argument is the fallback for a property that was never set, so getting 0.5
        // proves the value outlived Clear on the source block.
        Assert.Equal(0.5f, a.GetFloat(FillId, -1f));
        Assert.Equal(-1f, a.GetFloat(Shader.PropertyToID("_Other"), -1f));
    }

    [Fact]
    public void GettingABlockReplacesWhatTheBlockHeld()
    {
        using var run = new Run();
        var bar = Bar("A");
        var source = new MaterialPropertyBlock();
        source.SetFloat(FillId, 0.3f);
        bar.SetPropertyBlock(source);

        var other = Shader.PropertyToID("_Glow");
        var block = new MaterialPropertyBlock();
        block.SetFloat(other, 7f);
        bar.GetPropertyBlock(block);

        // Fetching replaces and does not merge: the block's earlier _Glow value is gone.
        Assert.False(block.HasFloat(other));
        Assert.Equal(0.3f, block.GetFloat(FillId));

        // Changing the fetched copy does not reach the renderer until it is applied.
        block.SetFloat(FillId, 0.1f);
        Assert.Equal(0.3f, bar.Fill);

        // Applying a block replaces the renderer's values; an empty one clears the fill.
        bar.SetPropertyBlock(new MaterialPropertyBlock());
        Assert.Equal(1f, bar.Fill);
        Assert.False(bar.HasPropertyBlock);
    }

    /// <summary>
    /// NaN needs its own handling, because Math.Clamp passes NaN through and the bar would get no
    /// usable width.
    /// </summary>
    [Theory]
    [InlineData(null, 1f)]        // never set: a full bar
    [InlineData(0.3f, 0.3f)]
    [InlineData(0f, 0f)]
    [InlineData(-0.5f, 0f)]       // overkill leaves health below zero
    [InlineData(1.5f, 1f)]
    [InlineData(float.NaN, 0f)]   // health over a zero maximum
    public void FillIsTheClampedFillProperty(float? value, float expected)
    {
        using var run = new Run();
        var bar = Bar("A");
        var block = new MaterialPropertyBlock();
        if (value is { } v) block.SetFloat(FillId, v);
        // Keeps the block non-empty in the null row, so the full bar there comes from the missing
        // fill property and not from an empty block.
        block.SetFloat("_Unrelated", 0.2f);
        bar.SetPropertyBlock(block);
        Assert.Equal(expected, bar.Fill);
    }

    [Fact]
    public void FillFollowsTheNamedProperty()
    {
        using var run = new Run();
        var bar = Bar("A");
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Fill", 0.4f);
        block.SetFloat("_Shield", 0.8f);
        bar.SetPropertyBlock(block);
        Assert.Equal(0.4f, bar.Fill);
        // Changing the name takes effect at once, without applying the block again.
        bar.FillProperty = "_Shield";
        Assert.Equal(0.8f, bar.Fill);
        bar.FillProperty = "";
        Assert.Equal(1f, bar.Fill);
    }

    [Fact]
    public void ABlockGrowsPastItsFirstCapacityAndKeepsEveryValue()
    {
        var block = new MaterialPropertyBlock();
        for (int i = 0; i < 20; i++) block.SetFloat($"_P{i}", i);
        // Writing an existing name replaces its value in place, so the count stays at 20.
        block.SetFloat("_P3", 33f);
        Assert.Equal(20, block.Count);
        for (int i = 0; i < 20; i++) Assert.Equal(i == 3 ? 33f : i, block.GetFloat($"_P{i}"));
    }

    [Fact]
    public void AnInstantiatedCopyKeepsTheOriginalsValuesButNotItsBlock()
    {
        using var run = new Run();
        var original = Bar("Enemy");
        var block = new MaterialPropertyBlock();
        block.SetFloat(FillId, 0.6f);
        original.SetPropertyBlock(block);

        // Instantiating a component copies its object and returns the matching component of the
        // copy.
        var copy = GameObject.Instantiate(original, Vector3.Zero, Quaternion.Identity);
        Assert.Equal(0.6f, copy.Fill);

        block.SetFloat(FillId, 0.2f);
        copy.SetPropertyBlock(block);
        Assert.Equal(0.6f, original.Fill);
    }
}

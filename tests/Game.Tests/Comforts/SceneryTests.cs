/*
 * Boots the game at a chosen level and checks the models, source colours and tints of its trees,
 * rocks and bushes. The level comes from a preferences file written before boot, and the expected
 * colours are read from the Scenery component itself, so a palette can change without breaking the
 * test.
 */
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Comforts;

/// <summary>Each level dresses the art's scenery in its own palette, and its tree shape picks the tree.</summary>
public class SceneryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mergeline-scenery-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Theory]
    [InlineData(0, "models/scenery/Pine")]
    [InlineData(2, "models/scenery/Tree2")]
    [InlineData(6, "models/scenery/Tree1")]
    public void TheLevelsTreesRocksAndBushesAreTheArtsModelsInTheLevelsColours(int level, string tree)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "prefs.json"), "{\"ints\":{\"HintSeen\":1,\"CurrentLevel\":" + level + "},\"strings\":{}}");
        using var game = new GameHost(_dir).Boot();
        var scenery = GameObject.FindFirstObjectByType<Scenery>()!;

        // Checks one group of pieces. A null model skips the path check, which is how rocks and
        // bushes may mix several models.
        void AssertGroup(Transform group, Color colour, Color from, string? model)
        {
            var models = new List<ModelRenderer>();
            group.GameObject.GetComponentsInChildren(models, includeInactive: true);
            // The minimum also keeps the loop below from passing on an empty group.
            Assert.True(models.Count >= 10, $"{group.GameObject.Name} has {models.Count} models");
            foreach (var m in models)
            {
                if (model is not null) Assert.Equal(model, m.Model!.Path);
                Assert.Equal(from, m.RecolorFrom);
                // Each piece a little lighter or darker than the group's colour, never another hue.
                // (a channel already near white stays at white).
                float k = m.RecolorTo.G / colour.G;
                // The shade factor is taken from green, so the group's green must be above zero.
                // With green 0.5 and a piece at 0.55, k is 1.1, and a red of 0.95 is then expected
                // at 1, not 1.045.
                Assert.InRange(k, 1f - scenery.Variation - 0.01f, 1f + scenery.Variation + 0.01f);
                Assert.Equal(MathF.Min(1f, colour.R * k), m.RecolorTo.R, 0.02f);
                Assert.Equal(MathF.Min(1f, colour.B * k), m.RecolorTo.B, 0.02f);
            }
        }

        // Pines are recoloured from their own source colour, while the other trees share the leaf
        // colour with the bushes.
        AssertGroup(scenery.Trees!, scenery.TreeColor, tree.EndsWith("Pine", StringComparison.Ordinal) ? scenery.PineColor : scenery.LeafColor, tree);
        AssertGroup(scenery.Rocks!, scenery.RockColor, scenery.StoneColor, null);
        AssertGroup(scenery.Bushes!, scenery.BushColor, scenery.LeafColor, null);
    }
}

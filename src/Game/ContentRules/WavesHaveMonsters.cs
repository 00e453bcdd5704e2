using MergeLine.Engine;
using MergeLine.Scripts;
using static MergeLine.ContentRules.CheckedContent;

namespace MergeLine.ContentRules;

/// <summary>A wave ends only when an enemy of it dies, so a wave without enemies never ends.</summary>
public sealed class WavesHaveMonsters : IContentRule
{
    public string Rule => "every wave lists at least one monster, and no empty entry";

    public IEnumerable<ContentException> Check(ContentStore content) =>
        content.LoadedAssetsOf<WaveSO>().SelectMany(w => Entries(w.Asset.Monsters, w.At, nameof(WaveSO.Monsters),
            "lists no monsters: the wave would never end",
            "is null: name an enemy asset ({\"$asset\": \"assets/enemies/...\"})"));
}

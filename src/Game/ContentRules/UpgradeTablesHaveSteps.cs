using MergeLine.Engine;
using MergeLine.Scripts;
using static MergeLine.ContentRules.CheckedContent;

namespace MergeLine.ContentRules;

/// <summary>Step 0 of an upgrade table is the level before any purchase: combat and the panels read it from the start.</summary>
public sealed class UpgradeTablesHaveSteps : IContentRule
{
    public string Rule => "every upgrade table (Multiplies) has at least one step, and no empty entry";

    public IEnumerable<ContentException> Check(ContentStore content) =>
        content.LoadedAssetsOf<MultiplyerSO>().SelectMany(t => Entries(t.Asset.Multiplies, t.At, nameof(MultiplyerSO.Multiplies),
            "has no steps: step 0, the level before any purchase, is needed",
            "is null: a step has Goold, Diamonds and value"));
}

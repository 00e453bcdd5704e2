using MergeLine.Engine;

namespace MergeLine.ContentRules;

/// <summary>The rules of meaning the content check runs after every file has loaded, in the order they are reported.</summary>
public static class GameContentRules
{
    public static IReadOnlyList<IContentRule> All { get; } =
    [
        new StartSceneBoots(),
        new LevelListNamesLevelScenes(),
        new LevelsEndWithTheirBoss(),
        new WavesHaveMonsters(),
        new NumbersArePositive(),
        new TowerTypesChainToOneLast(),
        new UpgradeTablesHaveSteps(),
        new PlatformsAreListed(),
        new ReferencesAreSet(),
        new ModelsPlayTheirAnimatorsStates(),
        new ModelsFitTheirBudget(),
    ];
}

/*
 * Goes through the loaded enemy, bullet, tower, configuration, tuning and upgrade assets and tests
 * their numbers against one of two limits. Check passes one list to Positive and NotNegative,
 * which append a problem when a value fails and do nothing when it passes. The list is returned
 * only after the last asset is read, so the order of the loops is the order of the report.
 */
using MergeLine.Engine;
using MergeLine.Scripts;
using static MergeLine.ContentRules.CheckedContent;

namespace MergeLine.ContentRules;

/// <summary>Health, speeds, damage and reload times divide and count down; zero, negative or endless values stall or break play.</summary>
public sealed class NumbersArePositive : IContentRule
{
    public string Rule => "health, speed, damage, delay, bullet lifetime, upgrade factors and the first tower's price are positive and finite; upgrade prices and starting gold are not negative; the tuned speeds and rates are positive, the tuned rewards and waits not negative";

    public IEnumerable<ContentException> Check(ContentStore content)
    {
        var found = new List<ContentException>();
        foreach (var (enemy, at) in content.LoadedAssetsOf<EnemySO>())
        {
            Positive(found, at, nameof(EnemySO.health), enemy.health);
            Positive(found, at, nameof(EnemySO.speed), enemy.speed);
        }
        foreach (var (bullet, at) in content.LoadedAssetsOf<BulletSO>())
        {
            Positive(found, at, nameof(BulletSO.damage), bullet.damage);
            Positive(found, at, nameof(BulletSO.speed), bullet.speed);
        }
        foreach (var (tower, at) in content.LoadedAssetsOf<TowerSO>())
            Positive(found, at, nameof(TowerSO.delay), tower.delay);
        foreach (var (config, at) in content.LoadedAssetsOf<StaticData>())
        {
            Positive(found, at, nameof(StaticData.bulletLifeCycle), config.bulletLifeCycle);
            Positive(found, at, nameof(StaticData.StartCoinsTower), config.StartCoinsTower);
            NotNegative(found, at, nameof(StaticData.StartCoinValue), config.StartCoinValue);
        }
        foreach (var (tuning, at) in content.LoadedAssetsOf<GameTuning>())
        {
            // Speeds and rates move things; a zero would leave a diamond or a held tower where it is.
            foreach (var (name, value) in new[]
            {
                (nameof(GameTuning.DiamondScatterSpeed), tuning.DiamondScatterSpeed), (nameof(GameTuning.DiamondFlightSpeed), tuning.DiamondFlightSpeed),
                (nameof(GameTuning.HoldFollowRate), tuning.HoldFollowRate), (nameof(GameTuning.TurretTurnRate), tuning.TurretTurnRate),
            })
                Positive(found, at, name, value);
            // Zero passes here: a reward of 0 or a wait of 0 ms is accepted, and problems start at
            // -1.
            foreach (var (name, value) in new[]
            {
                (nameof(GameTuning.KillReward), tuning.KillReward), (nameof(GameTuning.WaveDiamonds), tuning.WaveDiamonds),
                (nameof(GameTuning.ReleaseIntervalMs), tuning.ReleaseIntervalMs), (nameof(GameTuning.BackToMenuDelayMs), tuning.BackToMenuDelayMs),
                (nameof(GameTuning.LoseScreenDelayMs), tuning.LoseScreenDelayMs), (nameof(GameTuning.DiamondRestMs), tuning.DiamondRestMs),
                (nameof(GameTuning.DiamondCountStepMs), tuning.DiamondCountStepMs),
            })
                NotNegative(found, at, name, value);
        }
        foreach (var (table, at) in content.LoadedAssetsOf<MultiplyerSO>())
        {
            for (int i = 0; i < table.Multiplies.Length; i++)
            {
                // A null entry has no fields to read; going on with it would throw and lose the
                // problems already gathered in found.
                var step = table.Multiplies[i];
                if (step is null) continue; // the upgrade-table rule reports it
                // The index becomes part of the member path, so a bad price in the third step is
                // reported at Multiplies[2].Goold.
                var path = $"{nameof(MultiplyerSO.Multiplies)}[{i}].";
                // The factor is checked for step 0 too, unlike a price it may not be 0 there.
                Positive(found, at, path + nameof(Multiplier.value), step.value);
                // Step 0 is never bought, and a free step is allowed: only a negative price is wrong.
                NotNegative(found, at, path + nameof(Multiplier.Goold), step.Goold);
                NotNegative(found, at, path + nameof(Multiplier.Diamonds), step.Diamonds);
            }
        }
        return found;
    }

    /// <summary>
    /// The value is written with the invariant culture, so -0.5 reads the same on a machine that
    /// uses a decimal comma.
    /// </summary>
    private static void Positive(List<ContentException> found, ContentOrigin at, string member, float value)
    {
        // NaN > 0 is false, so the first test catches NaN along with zero and negatives; positive
        // infinity passes it and is caught by IsFinite. 0.5 passes both.
        if (!(value > 0) || !float.IsFinite(value))
            found.Add(Problem(ContentProblemKind.OutOfRange, at, member, $"is {value.ToString(System.Globalization.CultureInfo.InvariantCulture)}, but must be a positive finite number"));
    }

    /// <summary>
    /// Takes a whole number, so there is no NaN or infinity to test for; 0 is the lowest value that
    /// passes.
    /// </summary>
    private static void NotNegative(List<ContentException> found, ContentOrigin at, string member, int value)
    {
        if (value < 0) found.Add(Problem(ContentProblemKind.OutOfRange, at, member, $"is {value}, but must not be negative"));
    }
}

/*
 * Sells one upgrade, chosen by nameBonus, step by step from the Multiplayer table. OnEnable works
 * out the next step from the player record and either offers it or shows the maximum. Buy checks
 * the price again, posts the charges and a save request as entities in the world, raises the
 * stored level and refreshes the panel. The level field runs one ahead of the stored level, so
 * both must rise together.
 */
using System.Globalization;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>One upgrade of the menu (Attack, Speed or Gold): shows its next step and sells it for gold and diamonds.</summary>
public sealed class UpgradePanel : SceneScript
{
    public const string MaxText = "MAX";

    public MultiplyerSO Multiplayer = null!;
    public Button UpgradeButton = null!;
    public Text Procent = null!;
    public Text ValueGold = null!;
    public Text ValueDiamonds = null!;
    public string nameBonus = "";
    /// <summary>Index of the next step to buy: the current upgrade level + 1.</summary>
    public int level;

    private int Steps => Multiplayer.Multiplies.Length;

    protected override void OnEnable()
    {
        var box = ServiceRegistry.Get<BoxSave>();
        if (box is null) return;
        // In a table of 5 steps, a stored level of 3 gives 4, the last step on sale; a stored
        // level of 4 gives 5, which equals Steps and means sold out.
        level = box.Data.Levels[nameBonus] + 1;
        var menu = ServiceRegistry.Get<UI>()?.MenuScreen;
        if (menu is not null)
        {
            menu.Coins.Value = Fmt.Int(box.Data.Coins);
            menu.Diamonds.Value = Fmt.Int(box.Data.Diamonds);
        }
        Log.Info(Fmt.Int(level));
        if (level < Steps)
        {
            UpdateInfo(level);
            UpdateInfoState();
            // OnDisable takes this listener off again, so reopening the menu does not make one
            // click buy twice.
            UpgradeButton.OnClick.AddListener(Buy);
        }
        else
        {
            ShowMax();
            // No step is left to price, so the last step's costs stay on display beside the MAX
            // text.
            var last = Multiplayer.Multiplies[^1];
            ValueGold.Value = Fmt.Int(last.Goold);
            ValueDiamonds.Value = Fmt.Int(last.Diamonds);
        }
    }

    protected override void OnDisable() => UpgradeButton.OnClick.RemoveListener(Buy);

    public void UpdateInfo(int index)
    {
        var step = Multiplayer.Multiplies[index];
        Procent.Value = FormatPercent(step.value);
        ValueGold.Value = Fmt.Int(step.Goold);
        ValueDiamonds.Value = Fmt.Int(step.Diamonds);
    }

    /// <summary>"{0}%" of value x 100 as a 32-bit float: 1.25 shows 125%, 1.125 shows 112.5%.</summary>
    public static string FormatPercent(float value)
    {
        float percent = value * 100f;
        return percent.ToString("G7", CultureInfo.InvariantCulture) + "%";
    }

    public void UpdateInfoState()
    {
        var box = ServiceRegistry.Get<BoxSave>();
        if (box is null) return;
        if (level < Steps)
        {
            var step = Multiplayer.Multiplies[level];
            UpgradeButton.Interactable = box.Data.Coins >= step.Goold && box.Data.Diamonds >= step.Diamonds;
        }
        else ShowMax();
    }

    public void Buy()
    {
        var box = ServiceRegistry.Get<BoxSave>();
        var world = ServiceRegistry.Get<World>();
        if (box is null || world is null || world.IsDestroyed || level >= Steps) return;
        var step = Multiplayer.Multiplies[level];
        // Both balances must cover the step, and an exact match is enough; a refusal leaves
        // everything unchanged.
        if (box.Data.Coins < step.Goold || box.Data.Diamonds < step.Diamonds) return;

        // The charge travels as a negative amount, so a price of 50 is posted as -50; the balances
        // in the record are not changed in this method.
        world.NewEntity().Get<GoldEvent>().value = -step.Goold;
        world.NewEntity().Get<DiamondEvent>().value = -step.Diamonds;
        level++;
        box.Data.Levels[nameBonus] = box.Data.Levels[nameBonus] + 1;
        world.NewEntity().Get<EventSave>();
        Log.Info(Fmt.Int(level));
        if (level < Steps)
        {
            UpdateInfo(level);
            UpdateInfoState();
        }
        else ShowMax();
    }

    private void ShowMax()
    {
        Procent.Value = MaxText;
        UpgradeButton.Interactable = false;
    }
}

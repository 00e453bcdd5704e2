/*
 * Drains gold events first, then diamond events, adding each to the shared player record before it
 * rewrites the counters and refreshes the upgrade panels, so the counters show the new balance.
 * The event entity is destroyed at the end of its pass, which keeps the next run from applying it
 * again.
 */
using MergeLine.Ecs;

namespace MergeLine.Scripts;

/// <summary>Applies gold and diamond changes to the player record and the counters, then refreshes what can be bought.</summary>
public sealed class ValueChangeSystem : IRunSystem
{
    private Filter<GoldEvent> _goldFilter = null!;
    private Filter<DiamondEvent> _diamondFilter = null!;
    private BoxSave _playerData = null!;
    private UI _ui = null!;

    public void Run()
    {
        var data = _playerData.Data;
        foreach (var row in _goldFilter.Rows())
        {
            // Balance.Add clamps at both ends: 30 coins with a change of -50 leave 0.
            data.Coins = Balance.Add(data.Coins, row.Get1().value);
            var coins = Fmt.Int(data.Coins);
            _ui.MenuScreen.Coins.Value = coins;
            _ui.GameScreen.Coins.Value = coins;
            _ui.GameScreen.CointNextTower.Value = Fmt.Int(data.TowerGold);
            // Coins equal to the price are enough.
            _ui.GameScreen.ButtonSpawn.Interactable = data.Coins >= data.TowerGold;
            foreach (var panel in _ui.MenuScreen.UpgradePanel) panel.UpdateInfoState();
            row.Entity.Destroy();
        }
        foreach (var row in _diamondFilter.Rows())
        {
            data.Diamonds = Balance.Add(data.Diamonds, row.Get1().value);
            var diamonds = Fmt.Int(data.Diamonds);
            _ui.MenuScreen.Diamonds.Value = diamonds;
            _ui.GameScreen.Diamonds.Value = diamonds;
            foreach (var panel in _ui.MenuScreen.UpgradePanel) panel.UpdateInfoState();
            row.Entity.Destroy();
        }
    }
}

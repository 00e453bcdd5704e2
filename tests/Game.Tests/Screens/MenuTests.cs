/*
 * Checks what the menu and the other screens show when they come up. Most tests boot the game,
 * change a preference, the level or the wave, and then call Show(false) followed by Show(true),
 * because the menu refreshes when it becomes active and is already active after Boot. The wave
 * index is compared with the four stage icons: below four it selects a stage, and at four every
 * stage is done. The remaining tests cover hiding all screens, choosing the event dispatcher and
 * the balances on the game screen.
 */
using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Screens;

public class MenuTests
{
    /// <summary>
    /// Three cases are walked through in order. Without the key the panel stays as it was laid out,
    /// which is hidden, then 1 shows it and 0 hides it again. Each change of the key takes effect
    /// at the next showing.
    /// </summary>
    [Fact]
    public void WithoutPanelActiveThePanelKeepsItsLayoutAndTheKeyShowsItFromThenOn()
    {
        using var game = new GameHost().Boot();
        var panel = game.Ui.MenuScreen.Panel!;
        Assert.False(PlayerPrefs.HasKey(MenuScreen.PanelActiveKey));
        Assert.False(panel.ActiveSelf);

        PlayerPrefs.SetInt(MenuScreen.PanelActiveKey, 1);
        game.Ui.MenuScreen.Show(false);
        game.Ui.MenuScreen.Show(true);
        Assert.True(panel.ActiveSelf);

        PlayerPrefs.SetInt(MenuScreen.PanelActiveKey, 0);
        game.Ui.MenuScreen.Show(false);
        game.Ui.MenuScreen.Show(true);
        Assert.False(panel.ActiveSelf);
    }

    /// <summary>
    /// Numbers run on across levels, four to each: the first icon is level * 4 + 1, so index 2
    /// gives 9 to 12. The normal and the highlighted icons carry the same numbers.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "1", "2", "3", "4" })]
    [InlineData(2, new[] { "9", "10", "11", "12" })]
    public void StageIconsAreNumberedFromTheLevelIndex(int level, string[] numbers)
    {
        using var game = new GameHost().Boot();
        Progress.CurrentLevel = level;
        game.Ui.MenuScreen.Show(false);
        game.Ui.MenuScreen.Show(true);
        Assert.Equal(numbers, game.Ui.MenuScreen._levelObject.Select(i => i.Level!.Value).ToArray());
        Assert.Equal(numbers, game.Ui.MenuScreen._levelObjectActive.Select(i => i.Level!.Value).ToArray());
    }

    [Fact]
    public void APairWithoutATextHoldsEveryNumberBack()
    {
        using var game = new GameHost().Boot();
        var menu = game.Ui.MenuScreen;
        foreach (var icon in menu._levelObject) icon.Level!.Value = "-";
        // Only the first pair loses a text, yet all four labels must keep their "-" marker:
        // numbering is all or nothing, not pair by pair.
        menu._levelObjectActive[0].Level = null;
        menu.Show(false);
        menu.Show(true);
        Assert.All(menu._levelObject, i => Assert.Equal("-", i.Level!.Value));
    }

    /// <summary>
    /// Calling Setlevel directly clamps to the last icon, so wave 4 highlights index 3. Showing the
    /// menu behaves differently at wave 4, as the next test shows.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(4, 3)]
    public void SetlevelHighlightsTheCurrentStageOrTheLastOnceAllAreDone(int wave, int highlighted)
    {
        using var game = new GameHost().Boot();
        game.Data.LevelWave = wave;
        game.Ui.MenuScreen.Setlevel();
        var active = game.Ui.MenuScreen._levelObjectActive.Select(i => i.GameObject.ActiveSelf).ToArray();
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == highlighted).ToArray(), active);
    }

    [Fact]
    public void BecomingActiveAtOrPastTheIconCountNeitherHighlightsNorClearsTheRegistry()
    {
        using var game = new GameHost().Boot();
        var menu = game.Ui.MenuScreen;
        // All highlights are switched off first, so any that is lit afterwards must have been lit
        // by this showing.
        foreach (var icon in menu._levelObjectActive) icon.GameObject.SetActive(false);
        game.Data.LevelWave = 4;
        bool cleared = false;
        // The event serves as the sign that the tower registry was cleared.
        Tower.TowerUnSelect += () => cleared = true;
        menu.Show(false);
        menu.Show(true);
        Assert.All(menu._levelObjectActive, i => Assert.False(i.GameObject.ActiveSelf));
        Assert.False(cleared);
    }

    [Fact]
    public void CloseAllHidesEachOfTheFourScreens()
    {
        using var game = new GameHost().Boot();
        var ui = game.Ui;
        Screen[] screens = [ui.MenuScreen, ui.GameScreen, ui.WinScreen, ui.LoseScreen];
        // Every screen is shown first, so that each one found hidden afterwards was hidden by
        // CloseAll.
        foreach (var screen in screens) screen.Show(true);

        ui.CloseAll();

        Assert.All(screens, s => Assert.False(s.GameObject.ActiveSelf, $"{s.Name} is still shown"));
    }

    [Theory]
    [InlineData(0, 1, true)]
    [InlineData(3, 1, true)]
    [InlineData(0, 0, false)]   // an empty registry is not cleared again
    [InlineData(4, 1, false)]   // every stage of the level is done: the registry is left alone
    public void TheMenuEmptiesTheTowerRegistryWhenItIsShownBeforeTheLastStage(int wave, int registered, bool clears)
    {
        using var game = new GameHost().Boot();
        var tower = GameObject.Instantiate(game.Static.PrefabsTower[0].TowerPrefab, new System.Numerics.Vector3(0f, 0f, 9f), System.Numerics.Quaternion.Identity);
        if (registered > 0) TowerManager.Select(tower);
        // Confirms the starting point: a tower enters the registry through Select and not by being
        // instantiated, so the unregistered case really starts from zero.
        Assert.Equal(registered, TowerManager.Towers.Count);
        game.Data.LevelWave = wave;
        int unselects = 0;
        Tower.TowerUnSelect += () => unselects++;

        game.Ui.MenuScreen.Show(false);
        game.Ui.MenuScreen.Show(true);

        // When the menu clears, the registry is emptied and the event is raised once. Otherwise
        // both stay untouched, either because there was nothing to clear or because wave 4 is past
        // the last stage.
        Assert.Equal(clears ? 0 : registered, TowerManager.Towers.Count);
        Assert.Equal(clears ? 1 : 0, unselects);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    [InlineData(3)]
    public void ShowingTheMenuHighlightsTheCurrentStage(int wave)
    {
        using var game = new GameHost().Boot();
        var menu = game.Ui.MenuScreen;
        foreach (var icon in menu._levelObjectActive) icon.GameObject.SetActive(false);
        game.Data.LevelWave = wave;

        menu.Show(false);
        menu.Show(true);

        // Compares all four icons, so exactly one may be lit and its index must equal the wave.
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i == wave), menu._levelObjectActive.Select(i => i.GameObject.ActiveSelf));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]    // laid out hidden, it is switched on when no other dispatches
    [InlineData(true, false)]
    public void TheRootsDispatcherStandsDownOnlyForAnotherThatIsAlreadyCurrent(bool another, bool ownLaidOutHidden)
    {
        // The prefab is changed through the tweak, before Boot creates the UI from it, so the
        // dispatcher starts out hidden as if it had been laid out that way.
        using var game = new GameHost(tweak: c =>
        {
            if (ownLaidOutHidden) c.LoadPrefab("prefabs/ui/UI").Transform.Find("EventSystem")!.GameObject.SetActive(false);
        });
        EventSystem? other = null;
        if (another)
        {
            var go = new GameObject("OtherDispatcher");
            // The other dispatcher must outlive the scene loads that Boot performs, or it would be
            // gone before the UI root looks for a current one.
            GameObject.DontDestroyOnLoad(go);
            other = go.AddComponent<EventSystem>();
        }
        game.Boot();

        Assert.Equal(!another, game.Ui.EventSystem.GameObject.ActiveSelf);
        Assert.Same(another ? other : game.Ui.EventSystem, EventSystem.Current);
    }

    [Fact]
    public void TheGameScreenShowsTheCurrentBalancesWhenItComesUp()
    {
        using var game = new GameHost().Boot();
        // The balances are changed while the menu is up, so the game screen can show them only by
        // reading the data when it appears.
        game.Data.Coins = 321;
        game.Data.Diamonds = 45;

        game.Click(game.Ui.MenuScreen.ButtonStart);
        game.Step();

        Assert.True(game.Ui.GameScreen.GameObject.ActiveSelf);
        Assert.Equal("321", game.Ui.GameScreen.Coins.Value);
        Assert.Equal("45", game.Ui.GameScreen.Diamonds.Value);
    }
}

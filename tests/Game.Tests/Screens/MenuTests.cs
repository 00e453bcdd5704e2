using MergeLine.Engine;
using MergeLine.Game.Tests.Support;
using MergeLine.Scripts;

namespace MergeLine.Game.Tests.Screens;

public class MenuTests
{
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
        menu._levelObjectActive[0].Level = null;
        menu.Show(false);
        menu.Show(true);
        Assert.All(menu._levelObject, i => Assert.Equal("-", i.Level!.Value));
    }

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
        foreach (var icon in menu._levelObjectActive) icon.GameObject.SetActive(false);
        game.Data.LevelWave = 4;
        bool cleared = false;
        Tower.TowerUnSelect += () => cleared = true;
        menu.Show(false);
        menu.Show(true);
        Assert.All(menu._levelObjectActive, i => Assert.False(i.GameObject.ActiveSelf));
        Assert.False(cleared);
    }
}

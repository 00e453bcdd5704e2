using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The level's menu: title, balances, stage icons, the start button and the upgrade panels.</summary>
public sealed class MenuScreen : Screen
{
    public const string PanelActiveKey = "PanelActive";
    /// <summary>Stage numbers each level takes: level index L numbers its icons 4L+1 to 4L+4.</summary>
    public const int StagesPerLevel = 4;

    public Text Level = null!;
    public Text Coins = null!;
    public Text Diamonds = null!;
    public Button ButtonStart = null!;
    public LevelIcon[] _levelObject = Array.Empty<LevelIcon>();
    public LevelIcon[] _levelObjectActive = Array.Empty<LevelIcon>();
    public UpgradePanel[] UpgradePanel = Array.Empty<UpgradePanel>();
    public GameObject? Panel;

    protected override void OnEnable()
    {
        if (PlayerPrefs.HasKey(PanelActiveKey) && Panel is not null)
            Panel.SetActive(PlayerPrefs.GetInt(PanelActiveKey) == 1);

        var box = ServiceRegistry.Get<BoxSave>();
        if (box is null) return;
        var menu = ServiceRegistry.Get<UI>()?.MenuScreen ?? this;
        menu.Coins.Value = Fmt.Int(box.Data.Coins);
        menu.Diamonds.Value = Fmt.Int(box.Data.Diamonds);

        NumberIcons(Progress.CurrentLevel);

        if (box.Data.LevelWave < _levelObject.Length)
        {
            Setlevel();
            if (TowerManager.Towers.Count > 0) TowerManager.Clear();
        }
    }

    /// <summary>The four stages of level L are numbered 4L+1 to 4L+4; a pair without both texts waits for the next number.</summary>
    private void NumberIcons(int level)
    {
        int j = 0;
        for (int k = 1; k <= StagesPerLevel; k++)
        {
            if (j >= _levelObject.Length || j >= _levelObjectActive.Length) break;
            var plain = _levelObject[j].Level;
            var active = _levelObjectActive[j].Level;
            if (plain is null || active is null) continue;
            var number = Fmt.Int(StagesPerLevel * level + k);
            plain.Value = number;
            active.Value = number;
            j++;
        }
    }

    /// <summary>Highlights the icon of the current stage (the last one once every stage is done).</summary>
    public void Setlevel()
    {
        foreach (var icon in _levelObjectActive) icon.GameObject.SetActive(false);
        var box = ServiceRegistry.Get<BoxSave>();
        if (box is null || _levelObject.Length == 0) return;
        int w = box.Data.LevelWave;
        int index = w == _levelObject.Length ? w - 1 : w;
        if (index >= 0 && index < _levelObjectActive.Length) _levelObjectActive[index].GameObject.SetActive(true);
    }
}

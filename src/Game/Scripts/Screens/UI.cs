/*
 * Awake prepares the player record and only then registers it, because the screens and panels read
 * it through ServiceRegistry and skip their work while it is missing. Start keeps this object
 * across scene loads and settles which event system stays active. CloseAll hides all four screens,
 * leaving the caller to show one.
 */
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The UI root: the four screens, made once per run; creating it loads or creates the player record.</summary>
public sealed class UI : SceneScript
{
    public MenuScreen MenuScreen = null!;
    public GameScreen GameScreen = null!;
    public WinScreen WinScreen = null!;
    public LoseScreen LoseScreen = null!;
    public EventSystem EventSystem = null!;
    public StaticData StaticData = null!;
    [NonSerialized] public BoxSave PlayerData = null!;

    protected override void Awake()
    {
        PlayerData = new BoxSave();
        PlayerData.Data = SaveFile.LoadOrCreate(StaticData);
        SaveRanges.ApplyStoredLevel();
        PlayerData.Data.RebuildLevels();
        GameScreen.ButtonSpawn.Interactable = PlayerData.Data.Coins >= PlayerData.Data.TowerGold;
        ServiceRegistry.Set(PlayerData);
    }

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        var current = EventSystem.Current;
        // Yields to another event system that is already current, so the two do not run side by
        // side.
        EventSystem.GameObject.SetActive(current is null || ReferenceEquals(current, EventSystem));
    }

    public void CloseAll()
    {
        MenuScreen.Show(false);
        GameScreen.Show(false);
        WinScreen.Show(false);
        LoseScreen.Show(false);
    }
}

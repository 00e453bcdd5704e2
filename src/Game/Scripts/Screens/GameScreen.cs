/*
 * Fills in both balances whenever the screen is enabled and replays the buy button's animation on
 * each click, from Start until the screen is destroyed.
 */
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>The in-level heads-up screen: title, the buy button with the next price, balances and the diamond icon.</summary>
public sealed class GameScreen : Screen
{
    public Text Level = null!;
    public Button ButtonSpawn = null!;
    public Text CointNextTower = null!;
    public Text Coins = null!;
    public Text Diamonds = null!;
    public RectTransform Diamond = null!;
    [NonSerialized] public Animator? anim;

    private static readonly int DownState = Animator.StringToHash("Down");

    protected override void Start()
    {
        anim = ButtonSpawn.GetComponent<Animator>();
        ButtonSpawn.OnClick.AddListener(playAnim);
    }

    protected override void OnDestroy() => ButtonSpawn.OnClick.RemoveListener(playAnim);

    protected override void OnEnable()
    {
        var box = ServiceRegistry.Get<BoxSave>();
        // With no player record registered, the texts keep their present values.
        if (box is null) return;
        Coins.Value = Fmt.Int(box.Data.Coins);
        Diamonds.Value = Fmt.Int(box.Data.Diamonds);
    }

    /// <summary>
    /// Time 0 restarts the state from its beginning, even when it is already playing; while anim is
    /// null nothing happens.
    /// </summary>
    public void playAnim() => anim?.Play(DownState, 0, 0f);
}

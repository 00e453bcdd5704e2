using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// Says something where a tap would otherwise do nothing: BUY with every platform taken, or
/// without the gold, shakes and says why; a tap on an upgrade card that cannot be paid says which
/// currency is short and by how much; a tower dragged while no wave runs shows how to move
/// towers. It watches and tells; it changes nothing in the game.
/// </summary>
public sealed class PlayFeedback : SceneScript
{
    public Button BuyButton = null!;
    public GameObject Toast = null!;
    public Text ToastText = null!;
    public string NoFreePlatform = "No free platform";
    public string DragHint = "Towers move during a wave: tap PLAY";
    /// <summary>What is short, with the amounts missing as {0} (gold) and {1} (diamonds).</summary>
    public string NeedGold = "Need {0} more gold";
    public string NeedDiamonds = "Need {1} more diamonds";
    public string NeedBoth = "Need {0} more gold and {1} more diamonds";
    public string AtMax = "Already at MAX";
    public float ToastSeconds = 1.6f;
    public float ShakeSeconds = 0.35f;
    /// <summary>How far the button swings, in reference pixels.</summary>
    public float ShakeDistance = 12f;
    public float ShakeCycles = 3f;
    /// <summary>How far the pointer has to move, in screen pixels, before a press counts as a drag.</summary>
    public float DragDistance = 12f;

    private RectTransform? _buyRect;
    private Vector2 _buyHome;
    private float _shakeLeft, _toastLeft;
    private Vector2? _pressAt;
    private bool _hintShown;

    public bool IsShaking => _shakeLeft > 0f;

    /// <summary>The message shown last (it stays after the toast goes).</summary>
    public string LastSaid { get; private set; } = "";

    protected override void Awake()
    {
        // The button is shaken inside its spot, so the layout may move the spot meanwhile.
        _buyRect = BuyButton.GetComponent<RectTransform>();
        if (_buyRect is not null) _buyHome = _buyRect.AnchoredPosition;
        BuyButton.OnClick.AddListener(OnBuy);
        Toast.SetActive(false);
    }

    protected override void OnDestroy() => BuyButton.OnClick.RemoveListener(OnBuy);

    /// <summary>Shows a short message over the field.</summary>
    public void Say(string message)
    {
        LastSaid = message;
        ToastText.Value = message;
        Toast.SetActive(true);
        _toastLeft = ToastSeconds;
    }

    private void OnBuy()
    {
        var box = ServiceRegistry.Get<BoxSave>();
        var world = ServiceRegistry.Get<World>();
        if (box is null || world is null || world.IsDestroyed || box.Data.Coins < box.Data.TowerGold) return;
        var platforms = world.GetFilter<Filter<Platform>>();
        for (int i = 0; i < platforms.Count; i++)
            if (platforms.Get1(i).Tower is null) return;
        _shakeLeft = ShakeSeconds;
        Say(NoFreePlatform);
    }

    // A press on a button that cannot be pressed now: the engine lets it pass, so say why here.
    private void WatchRefusedPress()
    {
        if (!Input.GetPointerDown()) return;
        var pressed = EngineRuntime.Current?.UI.ButtonAt(Input.PointerPosition);
        if (pressed is null || pressed.Interactable) return;
        var box = ServiceRegistry.Get<BoxSave>();
        if (box is null) return;
        var data = box.Data;
        if (ReferenceEquals(pressed, BuyButton))
        {
            if (data.Coins >= data.TowerGold) return;
            _shakeLeft = ShakeSeconds;
            Say(Short(data.TowerGold - data.Coins, 0));
            return;
        }
        var panels = ServiceRegistry.Get<UI>()?.MenuScreen.UpgradePanel;
        if (panels is null) return;
        foreach (var panel in panels)
        {
            if (!ReferenceEquals(panel.UpgradeButton, pressed)) continue;
            var steps = panel.Multiplayer.Multiplies;
            if (panel.level >= steps.Length) Say(AtMax);
            else
            {
                var step = steps[panel.level];
                int gold = Math.Max(0, step.Goold - data.Coins), diamonds = Math.Max(0, step.Diamonds - data.Diamonds);
                if (gold > 0 || diamonds > 0) Say(Short(gold, diamonds));
            }
            return;
        }
    }

    private string Short(int gold, int diamonds)
    {
        var format = gold > 0 && diamonds > 0 ? NeedBoth : gold > 0 ? NeedGold : NeedDiamonds;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, gold, diamonds);
    }

    protected override void Update()
    {
        WatchRefusedPress();
        WatchDrag();
        float dt = Time.UnscaledDeltaTime;
        if (_toastLeft > 0f)
        {
            _toastLeft -= dt;
            if (_toastLeft <= 0f) Toast.SetActive(false);
        }
        if (_buyRect is not null && _shakeLeft > 0f)
        {
            _shakeLeft = MathF.Max(0f, _shakeLeft - dt);
            float t = ShakeSeconds > 0f ? 1f - _shakeLeft / ShakeSeconds : 1f;
            float swing = ShakeDistance * (1f - t) * MathF.Sin(MathF.Tau * ShakeCycles * t);
            _buyRect.AnchoredPosition = _buyHome + new Vector2(_shakeLeft > 0f ? swing : 0f, 0f);
        }
    }

    // A press on a tower outside a wave that moves like a drag: the towers stay put, so say why.
    private void WatchDrag()
    {
        var runtime = ServiceRegistry.Get<RuntimeData>();
        if (runtime is null || runtime.GameState == GameState.Playing)
        {
            _pressAt = null;
            return;
        }
        if (Input.GetPointerDown() && EventSystem.Current?.IsPointerOverUI != true && OnTower())
        {
            _pressAt = Input.PointerPosition;
            _hintShown = false;
        }
        if (_pressAt is { } from && Input.GetPointer() && !_hintShown && Vector2.Distance(from, Input.PointerPosition) >= DragDistance)
        {
            _hintShown = true;
            Say(DragHint);
        }
        if (Input.GetPointerUp()) _pressAt = null;
    }

    private static bool OnTower() =>
        InputSystem.CastPointer(out var hit) && hit.Transform.GetComponent<Tower>() is not null;
}

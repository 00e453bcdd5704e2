using System.Numerics;
using MergeLine.Ecs;
using MergeLine.Engine;

namespace MergeLine.Scripts;

/// <summary>
/// Says something where a tap would otherwise do nothing: BUY with every platform taken shakes
/// and says so, and a tower dragged while no wave runs shows how to move towers. It watches and
/// tells; it changes nothing in the game.
/// </summary>
public sealed class PlayFeedback : SceneScript
{
    public Button BuyButton = null!;
    public GameObject Toast = null!;
    public Text ToastText = null!;
    public string NoFreePlatform = "No free platform";
    public string DragHint = "Towers move during a wave: tap PLAY";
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

    protected override void Awake()
    {
        _buyRect = BuyButton.GetComponent<RectTransform>();
        if (_buyRect is not null) _buyHome = _buyRect.AnchoredPosition;
        BuyButton.OnClick.AddListener(OnBuy);
        Toast.SetActive(false);
    }

    protected override void OnDestroy() => BuyButton.OnClick.RemoveListener(OnBuy);

    /// <summary>Shows a short message over the field.</summary>
    public void Say(string message)
    {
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

    protected override void Update()
    {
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

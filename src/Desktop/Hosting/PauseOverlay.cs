using System.Numerics;
using MergeLine.Desktop.Rendering;
using MergeLine.Engine;

namespace MergeLine.Desktop;

/// <summary>
/// Esc's pause: the game's frame stands still under the overlay that content/prefabs/ui/Pause
/// lays out (a dimmed window, a card with Resume and Quit, drawn like the game's own UI), until
/// Esc again or Resume. Its Settings button shows only once something opens a settings screen.
/// It belongs to the window, not to the game: the prefab is never put in the scene, and its
/// pointer events never reach the engine.
/// </summary>
internal sealed class PauseOverlay
{
    public const string PrefabPath = "prefabs/ui/Pause";

    public enum Choice { None, Resume, Settings, Quit }

    // The card's height as the prefab has it, per loaded prefab: the overlay resizes the card of the
    // cached prefab, and a second overlay on the same content must start from the designed size.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<RectTransform, object> DesignedHeights = new();

    private readonly GameObject? _root;
    private readonly RectTransform? _card;
    private readonly Dictionary<Choice, GameObject> _choices = new();
    // Each choice's image and its colour as laid out, to tint it while it is held.
    private readonly Dictionary<Choice, (Image image, Engine.Color color, Engine.Color pressed)> _looks = new();
    private readonly float _cardHeight;
    // How much taller the card is for the Settings button: the step from Resume to Settings.
    private readonly float _settingsSlot;
    private Choice _pressed;
    private Action? _openSettings;

    /// <param name="content">Where the overlay's prefab is read from; a prefab that will not load leaves only the dimming, said once in the log.</param>
    public PauseOverlay(ContentStore content, LogSink log)
    {
        try
        {
            _root = content.LoadPrefab(PrefabPath);
        }
        catch (ContentException e)
        {
            log.Error($"The pause overlay cannot be shown ({e.Message}); Esc still pauses and resumes the game");
            return;
        }
        _card = _root.Transform.Find("Card")?.GetComponent<RectTransform>();
        foreach (var choice in new[] { Choice.Resume, Choice.Settings, Choice.Quit })
        {
            if (_root.Transform.Find("Card/" + choice) is not { } t) continue;
            _choices[choice] = t.GameObject;
            if (t.GetComponent<Image>() is { } image)
                _looks[choice] = (image, image.Color, t.GetComponent<Button>()?.PressedColor ?? Engine.Color.White);
        }
        if (_card is not null) _cardHeight = (float)DesignedHeights.GetValue(_card, c => c.SizeDelta.Y);
        if (_choices.TryGetValue(Choice.Resume, out var resume) && _choices.TryGetValue(Choice.Settings, out var settings)
            && resume.GetComponent<RectTransform>() is { } r && settings.GetComponent<RectTransform>() is { } s)
            _settingsSlot = s.AnchoredPosition.Y - r.AnchoredPosition.Y;
        Arrange();
    }

    public bool Shown { get; private set; }
    public bool QuitChosen { get; private set; }

    /// <summary>
    /// What the Settings button opens. Null (as long as the game has no settings screen) hides the
    /// button; with it, the card grows by one button's step and Quit, anchored to the card's
    /// bottom, moves down to make room.
    /// </summary>
    public Action? OpenSettings
    {
        get => _openSettings;
        set
        {
            _openSettings = value;
            Arrange();
        }
    }

    /// <summary>The choices the card shows now, top to bottom.</summary>
    public IEnumerable<Choice> ShownChoices =>
        new[] { Choice.Resume, Choice.Settings, Choice.Quit }.Where(c => _choices.TryGetValue(c, out var go) && go.ActiveSelf);

    public void Toggle()
    {
        Shown = !Shown;
        SetPressed(Choice.None);
    }

    /// <summary>A click is a press and a release on the same choice, as on the game's own buttons.</summary>
    public void Handle(PointerEvent e)
    {
        var at = At(e.Position);
        if (e.Kind == PointerEventKind.Press) SetPressed(at);
        else if (e.Kind == PointerEventKind.Release)
        {
            if (_pressed != Choice.None && at == _pressed)
            {
                if (at == Choice.Resume) Shown = false;
                else if (at == Choice.Quit) QuitChosen = true;
                else if (at == Choice.Settings) _openSettings?.Invoke();
            }
            SetPressed(Choice.None);
        }
    }

    /// <summary>Draws the overlay over the frame on screen, in the window's present size.</summary>
    public void Draw(FrameRenderer renderer)
    {
        if (_root is not null) renderer.DrawOverlay(_root);
    }

    /// <summary>Where a choice sits on the window now; null when it is not shown.</summary>
    public RectF? ChoiceRect(Choice choice) =>
        _choices.TryGetValue(choice, out var go) && go.ActiveSelf && go.GetComponent<RectTransform>() is { } r ? r.GetScreenRect() : null;

    private Choice At(Vector2 p)
    {
        foreach (var choice in ShownChoices)
            if (ChoiceRect(choice) is { } r && r.Contains(p)) return choice;
        return Choice.None;
    }

    // A held choice takes its button's pressed tint, as the game's buttons do.
    private void SetPressed(Choice choice)
    {
        _pressed = choice;
        foreach (var (c, look) in _looks)
            look.image.Color = c == choice ? look.color * look.pressed : look.color;
    }

    private void Arrange()
    {
        bool settings = _openSettings is not null;
        if (_choices.TryGetValue(Choice.Settings, out var go)) go.SetActive(settings);
        if (_card is not null) _card.SizeDelta = new Vector2(_card.SizeDelta.X, settings ? _cardHeight + _settingsSlot : _cardHeight);
    }
}

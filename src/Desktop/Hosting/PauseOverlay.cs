using System.Numerics;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace MergeLine.Desktop;

/// <summary>
/// Esc's pause: the game's frame stands still under a dimmed overlay with Resume and Quit, until
/// Esc again or Resume. It belongs to the window, not to the game: its pointer events never reach
/// the engine.
/// </summary>
internal sealed class PauseOverlay
{
    private enum Choice { None, Resume, Quit }

    private Choice _pressed;

    public bool Shown { get; private set; }
    public bool QuitChosen { get; private set; }

    public void Toggle()
    {
        Shown = !Shown;
        _pressed = Choice.None;
    }

    /// <summary>A click is a press and a release on the same choice, as on the game's own buttons.</summary>
    public void Handle(PointerEvent e, int width, int height)
    {
        var at = At(e.Position, width, height);
        if (e.Kind == PointerEventKind.Press) _pressed = at;
        else if (e.Kind == PointerEventKind.Release)
        {
            if (_pressed != Choice.None && at == _pressed)
            {
                if (at == Choice.Resume) Shown = false;
                else QuitChosen = true;
            }
            _pressed = Choice.None;
        }
    }

    public void Draw(int width, int height)
    {
        Raylib.DrawRectangle(0, 0, width, height, new Color(10, 12, 18, 170));
        int title = Math.Clamp(width / 12, 18, 48);
        const string Paused = "Paused";
        Raylib.DrawText(Paused, (width - Raylib.MeasureText(Paused, title)) / 2, (int)(height * 0.3f), title, new Color(240, 240, 240, 255));
        DrawButton(Rect(Choice.Resume, width, height), "Resume", new Color(58, 170, 92, 255), width);
        DrawButton(Rect(Choice.Quit, width, height), "Quit", new Color(196, 72, 60, 255), width);
    }

    private static void DrawButton(Rectangle r, string text, Color colour, int width)
    {
        Raylib.DrawRectangleRounded(r, 0.4f, 8, colour);
        int size = Math.Clamp(width / 18, 14, 32);
        Raylib.DrawText(text, (int)(r.X + (r.Width - Raylib.MeasureText(text, size)) / 2), (int)(r.Y + (r.Height - size) / 2), size, Color.White);
    }

    private static Choice At(Vector2 p, int width, int height)
    {
        if (Raylib.CheckCollisionPointRec(p, Rect(Choice.Resume, width, height))) return Choice.Resume;
        if (Raylib.CheckCollisionPointRec(p, Rect(Choice.Quit, width, height))) return Choice.Quit;
        return Choice.None;
    }

    /// <summary>Where Resume or Quit sits in a window of this size.</summary>
    public static Rectangle ChoiceRect(bool resume, int width, int height) => Rect(resume ? Choice.Resume : Choice.Quit, width, height);

    private static Rectangle Rect(Choice choice, int width, int height)
    {
        float w = Math.Clamp(width * 0.5f, 140, 360), h = Math.Clamp(height * 0.07f, 44, 80);
        float y = height * 0.45f + (choice == Choice.Quit ? h * 1.4f : 0);
        return new Rectangle((width - w) / 2, y, w, h);
    }
}

/*
 * Paints a 64 by 64 coin on a transparent image in memory and hands it to raylib as the window's
 * icon. The window must already be open, so WindowRun calls this after WindowStart.Open.
 */
using System.Numerics;
using Raylib_cs;

namespace MergeLine.Desktop;

/// <summary>The window's icon, drawn at start-up: a gold coin, the game's currency.</summary>
internal static unsafe class WindowIcon
{
    public static void Apply()
    {
        const int Size = 64;
        var image = Raylib.GenImageColor(Size, Size, new Color(0, 0, 0, 0));
        var c = new Vector2(Size / 2f, Size / 2f);
        // Largest disc first: radii 30, 27 and 21 leave a 3 pixel rim and a 6 pixel band showing.
        Raylib.ImageDrawCircleV(&image, c, 30, new Color(138, 90, 0, 255));
        Raylib.ImageDrawCircleV(&image, c, 27, new Color(214, 150, 32, 255));
        Raylib.ImageDrawCircleV(&image, c, 21, new Color(255, 200, 61, 255));
        Raylib.ImageDrawCircleLinesV(&image, c, 16, new Color(214, 150, 32, 255));
        Raylib.ImageDrawCircleV(&image, new Vector2(24, 22), 5, new Color(255, 240, 200, 255));
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }
}

namespace MergeLine.Autoplay;

/// <summary>Draws gold (line) and towers (bars) per wave, one column per wave played.</summary>
public static class ReportChart
{
    private static readonly (byte, byte, byte) Background = (24, 32, 56);
    private static readonly (byte, byte, byte) Grid = (52, 64, 96);
    private static readonly (byte, byte, byte) Axis = (160, 172, 200);
    private static readonly (byte, byte, byte) GoldColour = (255, 200, 61);
    private static readonly (byte, byte, byte) TowerColour = (80, 160, 240);
    private static readonly (byte, byte, byte) LostColour = (240, 80, 80);
    private static readonly (byte, byte, byte) Label = (230, 236, 248);

    public static byte[] Render(AutoplayReport report)
    {
        const int width = 960, height = 420, left = 70, right = 70, top = 40, bottom = 50;
        var png = new Png(width, height, Background);
        int plotW = width - left - right, plotH = height - top - bottom;
        var waves = report.Waves;
        int n = Math.Max(1, waves.Count);
        int maxGold = Math.Max(10, waves.Count == 0 ? 0 : waves.Max(w => w.Gold));
        int maxTowers = Math.Max(4, waves.Count == 0 ? 0 : waves.Max(w => w.TowerCount));
        maxGold = NiceCeiling(maxGold);

        for (int g = 0; g <= 4; g++)
        {
            int y = top + plotH - plotH * g / 4;
            png.Line(left, y, left + plotW, y, Grid);
            TinyFont.Draw(png, (maxGold * g / 4).ToString(System.Globalization.CultureInfo.InvariantCulture), 8, y - 3, GoldColour);
            TinyFont.Draw(png, (maxTowers * g / 4.0).ToString("0.#", System.Globalization.CultureInfo.InvariantCulture), left + plotW + 8, y - 3, TowerColour);
        }
        png.Line(left, top, left, top + plotH, Axis);
        png.Line(left, top + plotH, left + plotW, top + plotH, Axis);

        float col = plotW / (float)n;
        int prevX = -1, prevY = -1;
        for (int i = 0; i < waves.Count; i++)
        {
            var w = waves[i];
            int cx = left + (int)(col * (i + 0.5f));
            int barW = Math.Max(2, (int)(col * 0.5f));
            int barH = plotH * w.TowerCount / maxTowers;
            png.FillRect(cx - barW / 2, top + plotH - barH, barW, barH, w.Result == "lost" ? LostColour : TowerColour);
            int gy = top + plotH - (int)(plotH * (long)w.Gold / maxGold);
            if (prevX >= 0) png.Line(prevX, prevY, cx, gy, GoldColour, 3);
            png.FillRect(cx - 3, gy - 3, 7, 7, GoldColour);
            prevX = cx;
            prevY = gy;
            if (w.Wave == 0) TinyFont.Draw(png, "L" + (w.Level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), cx - 6, top + plotH + 10, Label);
        }
        TinyFont.Draw(png, "GOLD", 8, 14, GoldColour);
        TinyFont.Draw(png, "TOWERS", left + plotW - 10, 14, TowerColour);
        TinyFont.Draw(png, "GOLD AND TOWERS AFTER EACH WAVE (RED: LOST)", left + 120, 14, Label);
        TinyFont.Draw(png, "WAVES BY LEVEL", left + plotW / 2 - 40, height - 18, Label);
        return png.Encode();
    }

    private static int NiceCeiling(int v)
    {
        int step = 1;
        while (step * 10 < v) step *= 10;
        return (v + step - 1) / step * step;
    }
}

/// <summary>A 3x5 pixel font, drawn at double size: digits, capitals and a few signs.</summary>
internal static class TinyFont
{
    private static readonly Dictionary<char, string> Glyphs = new()
    {
        ['0'] = "111101101101111", ['1'] = "010110010010111", ['2'] = "111001111100111", ['3'] = "111001111001111",
        ['4'] = "101101111001001", ['5'] = "111100111001111", ['6'] = "111100111101111", ['7'] = "111001010010010",
        ['8'] = "111101111101111", ['9'] = "111101111001111", ['.'] = "000000000000010", [':'] = "000010000010000",
        ['('] = "010100100100010", [')'] = "010001001001010", ['-'] = "000000111000000", [' '] = "000000000000000",
        ['A'] = "010101111101101", ['B'] = "110101110101110", ['C'] = "011100100100011", ['D'] = "110101101101110",
        ['E'] = "111100110100111", ['F'] = "111100110100100", ['G'] = "011100101101011", ['H'] = "101101111101101",
        ['I'] = "111010010010111", ['J'] = "001001001101010", ['K'] = "101101110101101", ['L'] = "100100100100111",
        ['M'] = "101111111101101", ['N'] = "110101101101101", ['O'] = "010101101101010", ['P'] = "110101110100100",
        ['Q'] = "010101101110011", ['R'] = "110101110101101", ['S'] = "011100010001110", ['T'] = "111010010010010",
        ['U'] = "101101101101111", ['V'] = "101101101101010", ['W'] = "101101111111101", ['X'] = "101101010101101",
        ['Y'] = "101101010010010", ['Z'] = "111001010100111",
    };

    public static void Draw(Png png, string text, int x, int y, (byte, byte, byte) colour)
    {
        foreach (var ch in text.ToUpperInvariant())
        {
            if (Glyphs.TryGetValue(ch, out var g))
                for (int r = 0; r < 5; r++)
                    for (int c = 0; c < 3; c++)
                        if (g[r * 3 + c] == '1') png.FillRect(x + c * 2, y + r * 2, 2, 2, colour);
            x += 8;
        }
    }
}

namespace MergeLine.Engine;

/// <summary>How wide a line of text is at a pixel size: the backend's real font, or a table without one.</summary>
public interface ITextMeasure
{
    float Width(string line, float pixelSize, bool bold);
}

/// <summary>
/// Advance widths of the fonts the window draws with, DejaVu Sans for regular text and Comfortaa
/// Bold for bold text (the game's content/fonts), for printable ASCII, so a headless run lays text
/// out as the window does. Other characters count as a wide letter.
/// </summary>
public sealed class ShippedFontWidths : ITextMeasure
{
    public static readonly ShippedFontWidths Instance = new();

    // Thousandths of an em for ' ' (32) to '~' (126), read from the fonts' horizontal metrics.
    private static readonly short[] Regular =
    [
        318, 401, 460, 838, 636, 950, 780, 275, 390, 390, 500, 838, 318, 361, 318, 337, 636, 636, 636, 636, 636, 636, 636, 636,
        636, 636, 337, 337, 838, 838, 838, 531, 1000, 684, 686, 698, 770, 632, 575, 775, 752, 295, 295, 656, 557, 863, 748, 787,
        603, 787, 695, 635, 611, 732, 684, 989, 685, 611, 685, 390, 337, 390, 838, 500, 500, 613, 635, 550, 635, 615, 352, 635,
        634, 278, 278, 579, 278, 974, 634, 612, 635, 635, 411, 521, 392, 634, 592, 818, 592, 592, 525, 636, 337, 636, 838,
    ];

    private static readonly short[] BoldWidths =
    [
        293, 288, 273, 717, 636, 859, 731, 156, 273, 273, 381, 547, 245, 391, 238, 469, 578, 393, 588, 599, 653, 629, 581, 547,
        581, 581, 195, 195, 547, 508, 547, 547, 1094, 703, 723, 777, 783, 700, 625, 777, 871, 304, 626, 667, 642, 982, 830, 921,
        623, 921, 632, 688, 661, 845, 737, 938, 716, 670, 742, 321, 469, 321, 469, 469, 273, 675, 703, 601, 703, 621, 367, 675,
        683, 302, 287, 569, 300, 938, 682, 675, 703, 703, 486, 543, 401, 682, 548, 728, 557, 539, 540, 391, 391, 391, 469,
    ];

    public float Width(string line, float pixelSize, bool bold)
    {
        if (string.IsNullOrEmpty(line)) return 0f;
        var table = bold ? BoldWidths : Regular;
        int sum = 0;
        foreach (char c in line) sum += c >= 32 && c <= 126 ? table[c - 32] : 800;
        // The window spaces letters by a hundredth of the size, as its text painter does.
        return sum * pixelSize / 1000f + (line.Length - 1) * pixelSize * TextFit.LetterSpacing;
    }
}

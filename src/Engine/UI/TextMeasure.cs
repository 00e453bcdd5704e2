namespace MergeLine.Engine;

/// <summary>How wide a line of text is at a pixel size: the backend's real font, or a table without one.</summary>
public interface ITextMeasure
{
    float Width(string line, float pixelSize, bool bold);
}

/// <summary>
/// Advance widths of DejaVu Sans and DejaVu Sans Bold (the fonts the window draws with) for
/// printable ASCII, so a headless run lays text out as the window does. Other characters count
/// as a wide letter.
/// </summary>
public sealed class DejaVuWidths : ITextMeasure
{
    public static readonly DejaVuWidths Instance = new();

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
        348, 456, 521, 838, 696, 1002, 872, 306, 457, 457, 523, 838, 380, 415, 380, 365, 696, 696, 696, 696, 696, 696, 696, 696,
        696, 696, 400, 400, 838, 838, 838, 580, 1000, 774, 762, 734, 830, 683, 683, 821, 837, 372, 372, 775, 637, 995, 837, 850,
        733, 850, 770, 720, 682, 812, 774, 1103, 771, 724, 725, 457, 365, 457, 838, 500, 500, 675, 716, 593, 716, 678, 435, 716,
        712, 343, 343, 665, 343, 1042, 712, 687, 716, 716, 493, 595, 478, 712, 652, 924, 645, 652, 582, 712, 365, 712, 838,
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

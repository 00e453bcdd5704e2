using System.Globalization;

namespace MergeLine.Scripts;

/// <summary>Numbers in texts and analytics strings: plain decimal, no grouping, whatever the player's locale.</summary>
internal static class Fmt
{
    public static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    public static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}

using System.Text;

namespace MergeLine.Engine;

/// <summary>
/// Quotes outside text (a bad file's content, a parser's message about it) in a log line: one line,
/// at most a short excerpt, so a 100 MB file of random bytes still makes one readable line.
/// </summary>
public static class Excerpt
{
    public const int DefaultLength = 200;

    /// <summary>The text on one line (control characters shown as \n, \t or \u00XX), cut to <paramref name="max"/> characters with "...".</summary>
    public static string Of(string text, int max = DefaultLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        var sb = new StringBuilder(Math.Min(text.Length, max) + 8);
        foreach (var c in text)
        {
            if (sb.Length >= max)
            {
                sb.Append("...");
                break;
            }
            if (c == '\n') sb.Append("\\n");
            else if (c == '\r') sb.Append("\\r");
            else if (c == '\t') sb.Append("\\t");
            else if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD') sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }
}

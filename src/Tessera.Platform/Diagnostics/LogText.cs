using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Tessera.Platform.Diagnostics;

/// <summary>How outside text is made safe for a terminal and how repeats of one message are recognised.</summary>
public static partial class LogText
{
    /// <summary>
    /// The text with every control character but line feed and tab written as an escape ("\r", "\x1b", "\u009b"),
    /// so a server's answer or a script's print cannot move the cursor, clear the terminal or hide a line.
    /// </summary>
    public static string Escape(string text)
    {
        var i = 0;
        while (i < text.Length && !NeedsEscape(text[i]))
        {
            i++;
        }

        if (i == text.Length)
        {
            return text;
        }

        var sb = new StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (!NeedsEscape(c))
            {
                sb.Append(c);
            }
            else if (c == '\r')
            {
                sb.Append("\\r");
            }
            else if (c < 0x80)
            {
                sb.Append("\\x").Append(((int)c).ToString("x2", CultureInfo.InvariantCulture));
            }
            else
            {
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            }
        }

        return sb.ToString();
    }

    /// <summary>The text with memory addresses masked, so one error raised with a new table each time reads as one message.</summary>
    public static string MaskAddresses(string text) => text.Contains("0x", StringComparison.Ordinal) ? Address().Replace(text, "0x…") : text;

    // C0 controls but line feed and tab, DEL, and the C1 controls (some terminals take U+009B as an escape).
    private static bool NeedsEscape(char c) => (c < ' ' && c != '\n' && c != '\t') || (c >= '\x7f' && c <= '\x9f');

    [GeneratedRegex("0x[0-9a-fA-F]{4,}")]
    private static partial Regex Address();
}

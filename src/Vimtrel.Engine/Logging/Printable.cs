using System.Globalization;
using System.Text;

namespace Vimtrel.Engine;

/// <summary>
/// Text from outside (a file, an argument) as a message may quote it: control characters and the
/// invisible line and direction marks are written as escapes, so that what is quoted is what the file
/// holds and the message cannot be bent by it.
/// </summary>
public static class Printable
{
    public static string Escape(string? text)
    {
        if (text is null)
        {
            return "";
        }
        var at = 0;
        while (at < text.Length && !NeedsEscape(text[at]))
        {
            at++;
        }
        if (at == text.Length)
        {
            return text;
        }
        var escaped = new StringBuilder(text.Length + 8);
        escaped.Append(text, 0, at);
        for (; at < text.Length; at++)
        {
            var c = text[at];
            if (!NeedsEscape(c))
            {
                escaped.Append(c);
                continue;
            }
            escaped.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                '\0' => "\\0",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }
        return escaped.ToString();
    }

    private static bool NeedsEscape(char c) =>
        char.IsControl(c) || c is '\u2028' or '\u2029' or '\u200e' or '\u200f' || c is >= '\u202a' and <= '\u202e' || c is >= '\u2066' and <= '\u2069';
}

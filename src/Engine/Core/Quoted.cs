using System.Globalization;
using System.Text;

namespace Parade.Engine;

/// <summary>
/// Text that came from the user (a script line, an option) as it appears in a message: in single
/// quotes, control and direction-changing characters escaped so nothing reaches the terminal as a
/// command, and cut after about 200 characters so a huge line makes a short message.
/// </summary>
public static class Quoted
{
    public const int MaxShown = 200;

    public static string Of(string? text)
    {
        text ??= "";
        var sb = new StringBuilder(Math.Min(text.Length, MaxShown) + 16).Append('\'');
        int shown = Math.Min(text.Length, MaxShown);
        for (int i = 0; i < shown; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\\': sb.Append("\\\\"); break;
                default:
                    if (char.IsControl(c) || char.IsSurrogate(c) && !IsPair(text, i) || IsDirectional(c))
                        sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('\'');
        if (text.Length > shown) sb.Append("... (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" characters)");
        return sb.ToString();
    }

    private static bool IsPair(string s, int i) =>
        char.IsHighSurrogate(s[i]) ? i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]) : i > 0 && char.IsHighSurrogate(s[i - 1]);

    // Characters that reorder the text after them on a terminal.
    private static bool IsDirectional(char c) => c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u2028' or '\u2029';
}

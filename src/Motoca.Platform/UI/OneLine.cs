using System.Globalization;
using System.Text;

namespace Motoca.Platform.UI;

/// <summary>
/// Text from another player (a nickname, a room name, a chat line) as one line: line breaks, control and format
/// characters (zero-width spaces, direction marks) become spaces, runs of spaces one space, and the ends are trimmed,
/// so that no name can start a line of its own or pass for another one.
/// </summary>
public static class OneLine
{
    /// <summary>The text on one line (unchanged, without a copy, when it already is).</summary>
    public static string Of(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        if (IsOneLine(text)) return text;
        var b = new StringBuilder(text.Length);
        foreach (char c0 in text)
        {
            char c = Breaks(c0) ? ' ' : c0;
            if (c == ' ' && (b.Length == 0 || b[^1] == ' ')) continue;
            b.Append(c);
        }
        if (b.Length > 0 && b[^1] == ' ') b.Length--;
        return b.ToString();
    }

    /// <summary>True for a character that must not reach a line of text: a line break, a control or a format character.</summary>
    public static bool Breaks(char c) => CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Control or UnicodeCategory.Format
        or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;

    private static bool IsOneLine(string text)
    {
        if (text[0] == ' ' || text[^1] == ' ') return false;
        for (int i = 0; i < text.Length; i++)
            if (Breaks(text[i]) || (text[i] == ' ' && text[i - 1] == ' ')) return false;
        return true;
    }
}

using System.Globalization;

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
        var line = text.Length <= 256 ? stackalloc char[text.Length] : new char[text.Length];
        return new string(line[..Write(text, line)]);
    }

    /// <summary>Writes the text on one line into <paramref name="into"/> (at least as long as the text) and gives its length.</summary>
    public static int Write(ReadOnlySpan<char> text, Span<char> into)
    {
        int n = 0;
        foreach (char c0 in text)
        {
            char c = Breaks(c0) ? ' ' : c0;
            if (c == ' ' && (n == 0 || into[n - 1] == ' ')) continue;
            into[n++] = c;
        }
        if (n > 0 && into[n - 1] == ' ') n--;
        return n;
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

using System.Globalization;
using System.Text;

namespace Motoca.Platform.Network;

/// <summary>
/// What a nickname may be made of and when two nicknames are the same name. A nickname uses letters of the Latin
/// script as the game's font draws them (a to z with or without accents: á, ç, õ, ü...), digits, spaces and the
/// marks <see cref="Punctuation"/>; nothing else, so no control, format or line-break character and no letter of
/// another script that looks like a Latin one (Cyrillic "А", Greek "Α"). Two nicknames clash when their
/// <see cref="Key"/> is the same: letter case, accents, repeated spaces and look-alikes (0 and o, 1, I and l, rn
/// and m, vv and w) aside.
/// </summary>
public static class Nickname
{
    /// <summary>The marks a nickname may use besides letters, digits and spaces.</summary>
    public const string Punctuation = ".-_'";

    /// <summary>True when every character of the nickname is allowed (an empty one is).</summary>
    public static bool IsAllowed(string nickname)
    {
        // A letter typed as a base letter and a combining accent counts as the accented letter.
        string name = nickname.IsNormalized(NormalizationForm.FormC) ? nickname : nickname.Normalize(NormalizationForm.FormC);
        foreach (char c in name)
            if (!IsAllowed(c)) return false;
        return true;
    }

    private static bool IsAllowed(char c) =>
        c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or ' '
        || Punctuation.Contains(c)
        || (c is >= '\u00C0' and <= '\u00FF' && char.IsLetter(c)); // the accented letters of Latin-1

    /// <summary>The form two nicknames are compared in: equal keys are names players could take for each other.</summary>
    public static string Key(string nickname)
    {
        var b = new StringBuilder(nickname.Length);
        foreach (char c0 in nickname.Normalize(NormalizationForm.FormKD))
        {
            if (CharUnicodeInfo.GetUnicodeCategory(c0) == UnicodeCategory.NonSpacingMark) continue; // accents
            char c = char.ToLowerInvariant(c0);
            switch (c)
            {
                case ' ':
                    if (b.Length > 0 && b[^1] != ' ') b.Append(' ');
                    break;
                case '0' or 'ø': b.Append('o'); break;
                case '1' or 'i' or 'l': b.Append('l'); break;
                case 'm': b.Append("rn"); break;
                case 'w': b.Append("vv"); break;
                case 'æ': b.Append("ae"); break;
                case 'ß': b.Append("ss"); break;
                case 'ð': b.Append('d'); break;
                case 'þ': b.Append('p'); break;
                default: b.Append(c); break;
            }
        }
        if (b.Length > 0 && b[^1] == ' ') b.Length--;
        return b.ToString();
    }
}

using System.Globalization;

namespace Motoca.Game.Economy;

/// <summary>The type of value a stored key holds.</summary>
public enum StoredType
{
    /// <summary>A 32-bit int.</summary>
    Int,

    /// <summary>A 32-bit float.</summary>
    Float,

    /// <summary>A string.</summary>
    String,

    /// <summary>Any of the three (only the key's presence is read).</summary>
    Any,
}

/// <summary>How a key is spelled at run time.</summary>
public enum KeyForm
{
    /// <summary>The key is stored exactly as written.</summary>
    Literal,

    /// <summary>A stem followed by the decimal digits of an index (invariant culture).</summary>
    StemAndIndex,

    /// <summary>A format string whose "{0}" is replaced by an index (invariant culture).</summary>
    Format,
}

/// <summary>When the store is saved to disk after a write of the key.</summary>
public enum SaveRule
{
    /// <summary>Not saved by the writer: the write waits for the next save by anyone.</summary>
    Later,

    /// <summary>The writer saves the store right after the write.</summary>
    AtOnce,

    /// <summary>Saved when the writer saves the group the key belongs to (clothing, playlist), not at every write.</summary>
    WithItsGroup,

    /// <summary>Nothing in the game writes the key.</summary>
    NeverWritten,
}

/// <summary>
/// One entry of a stored-settings catalogue: the key as stored (or its stem or format), its type, the fallback a
/// reader passes when it is missing, the value written on a first run (null when none), whether the key only
/// marks presence, and when a save follows a write.
/// </summary>
public sealed record StoredKey(
    string Key,
    KeyForm Form,
    StoredType Type,
    object? Fallback,
    object? FirstRun,
    SaveRule Save,
    bool IsPresenceFlag = false)
{
    /// <summary>The key as stored for an index (the key itself for a literal).</summary>
    public string For(int index) => Form switch
    {
        KeyForm.StemAndIndex => StoredKeys.Indexed(Key, index),
        KeyForm.Format => StoredKeys.Formatted(Key, index),
        _ => Key,
    };
}

/// <summary>Builds keys from stems and formats the one way every reader and writer agrees on.</summary>
public static class StoredKeys
{
    /// <summary>A stem followed by the index in invariant digits ("Gasolina-" and 3 give "Gasolina-3").</summary>
    public static string Indexed(string stem, int index) => stem + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>A format key with "{0}" replaced by the index in invariant digits.</summary>
    public static string Formatted(string format, int index) => string.Format(CultureInfo.InvariantCulture, format, index);

    /// <summary>
    /// Reads a stored text that names a whole number (a button's object name) with the invariant culture;
    /// false for empty, signed-overflow or non-numeric text.
    /// </summary>
    public static bool TryParseWholeNumber(string? text, out int value) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
}

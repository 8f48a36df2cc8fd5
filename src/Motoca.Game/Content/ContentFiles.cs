using System.Text.Json;

namespace Motoca.Game.Content;

/// <summary>
/// Reads the game's data files, which are embedded in the assembly so every host finds them, through the one strict
/// reader: comments and trailing commas are allowed, names match in any case, and a key the file's type does not
/// have (unknown or misspelt) is an error naming it, never ignored.
/// </summary>
public static class ContentFiles
{
    /// <summary>The strict reader's options.</summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>
    /// Reads a content text into T; what is wrong with it (malformed, a key T does not have, empty) is an
    /// <see cref="InvalidDataException"/> that starts with <paramref name="what"/>.
    /// </summary>
    public static T Parse<T>(string json, string what)
    {
        T? value;
        try { value = JsonSerializer.Deserialize<T>(json, Options); }
        catch (JsonException e) { throw new InvalidDataException($"{what} is not valid: {e.Message}", e); }
        return value ?? throw new InvalidDataException($"{what} is empty.");
    }

    /// <summary>The text of an embedded content file, by file name.</summary>
    public static string ReadText(string fileName)
    {
        using var stream = typeof(ContentFiles).Assembly.GetManifestResourceStream("Motoca.Content." + fileName)
            ?? throw new FileNotFoundException($"No content file {fileName} is embedded.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>An embedded JSON file read into T by the strict reader.</summary>
    public static T Read<T>(string fileName) => Parse<T>(ReadText(fileName), $"The content file {fileName}");
}
